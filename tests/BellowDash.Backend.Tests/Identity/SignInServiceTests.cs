using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Identity;

public abstract class SignInServiceTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : SignInServiceTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : SignInServiceTests(backend), IClassFixture<PostgresBackendFixture>;

    private Uri Endpoint(string method) => new(backend.Backend.BaseAddress, "identitytoolkit/v1/" + method);

    private async Task<(int Status, JsonElement Body)> Call(string method, object body)
    {
        var (status, text) = await backend.SendAsync(HttpMethod.Post, Endpoint(method), JsonSerializer.Serialize(body));
        return (status, JsonDocument.Parse(text).RootElement.Clone());
    }

    private Task<(int Status, JsonElement Body)> SignInWithProvider(string providerToken, string? currentIdToken = null, bool returnCredential = false) =>
        Call("accounts:signInWithIdp", currentIdToken is null
            ? new { postBody = $"id_token={providerToken}&providerId=google.com", requestUri = "http://localhost", returnSecureToken = true, returnIdpCredential = returnCredential }
            : new { postBody = $"id_token={providerToken}&providerId=google.com", requestUri = "http://localhost", returnSecureToken = true, returnIdpCredential = returnCredential, idToken = currentIdToken });

    private static string ErrorCode(JsonElement body) => body.GetProperty("error").GetProperty("message").GetString()!;

    [StoreFact]
    public async Task Anonymous_sign_up_gives_a_signed_token_whose_claims_name_the_user()
    {
        var (uid, idToken, refreshToken) = await backend.SignUpAsync();
        Assert.Equal(28, uid.Length);
        Assert.NotEmpty(refreshToken);
        var payload = JsonDocument.Parse(BellowDash.Backend.Identity.Jwt.FromBase64Url(idToken.Split('.')[1])).RootElement;
        Assert.Equal(uid, payload.GetProperty("sub").GetString());
        Assert.Equal(uid, payload.GetProperty("user_id").GetString());
        Assert.Equal("anonymous", payload.GetProperty("firebase").GetProperty("sign_in_provider").GetString());
        Assert.Equal(3600, payload.GetProperty("exp").GetInt64() - payload.GetProperty("iat").GetInt64());
    }

    [StoreFact]
    public async Task Refresh_gives_a_new_id_token_for_the_same_user_until_sign_out_revokes_it()
    {
        var (uid, _, refreshToken) = await backend.SignUpAsync();
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken });
        var refreshed = await backend.Http.PostAsync(new Uri(backend.Backend.BaseAddress, "securetoken/v1/token"), form);
        var body = JsonDocument.Parse(await refreshed.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(200, (int)refreshed.StatusCode);
        Assert.Equal(uid, body.GetProperty("user_id").GetString());
        var idToken = body.GetProperty("id_token").GetString()!;
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url("user0", $"users/{uid}/ok", idToken), "true")).Status);

        Assert.Equal(200, (await Call("accounts:signOut", new { refreshToken })).Status);
        var again = await backend.Http.PostAsync(new Uri(backend.Backend.BaseAddress, "securetoken/v1/token"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken }));
        Assert.Equal(400, (int)again.StatusCode);
        Assert.Contains("INVALID_REFRESH_TOKEN", await again.Content.ReadAsStringAsync());
    }

    [StoreFact]
    public async Task Provider_sign_in_creates_one_account_per_provider_identity()
    {
        var subject = "g-" + Guid.NewGuid().ToString("N");
        var first = await SignInWithProvider(backend.ProviderToken(subject));
        Assert.Equal(200, first.Status);
        Assert.True(first.Body.GetProperty("isNewUser").GetBoolean());
        var second = await SignInWithProvider(backend.ProviderToken(subject));
        Assert.False(second.Body.GetProperty("isNewUser").GetBoolean());
        Assert.Equal(first.Body.GetProperty("localId").GetString(), second.Body.GetProperty("localId").GetString());
        Assert.Equal(subject, second.Body.GetProperty("federatedId").GetString());
    }

    public static TheoryData<string> RefusedProviderTokens() => ["wrong audience", "expired", "other key", "other issuer", "garbage"];

    [StoreTheory]
    [MemberData(nameof(RefusedProviderTokens))]
    public async Task Provider_tokens_that_do_not_verify_are_refused(string fault)
    {
        using var otherKey = RSA.Create(2048);
        var token = fault switch
        {
            "wrong audience" => backend.ProviderToken("s", audience: "someone-else"),
            "expired" => backend.ProviderToken("s", life: TimeSpan.FromMinutes(-1)),
            "other key" => backend.ProviderToken("s", key: otherKey),
            "other issuer" => backend.ProviderToken("s", issuer: "https://evil.test"),
            _ => "not.a.token",
        };
        var (status, body) = await SignInWithProvider(token);
        Assert.Equal(400, status);
        Assert.StartsWith("INVALID_IDP_RESPONSE", ErrorCode(body));
    }

    [StoreFact]
    public async Task Linking_keeps_the_guest_uid_and_a_provider_identity_cannot_be_linked_twice()
    {
        var (guest, guestToken, _) = await backend.SignUpAsync();
        var subject = "g-" + Guid.NewGuid().ToString("N");
        var linked = await SignInWithProvider(backend.ProviderToken(subject), guestToken);
        Assert.Equal(200, linked.Status);
        Assert.Equal(guest, linked.Body.GetProperty("localId").GetString());

        var signIn = await SignInWithProvider(backend.ProviderToken(subject));
        Assert.Equal(guest, signIn.Body.GetProperty("localId").GetString());

        var (_, otherToken, _) = await backend.SignUpAsync();
        var conflict = await SignInWithProvider(backend.ProviderToken(subject), otherToken);
        Assert.Equal(400, conflict.Status);
        Assert.Equal("FEDERATED_USER_ID_ALREADY_LINKED", ErrorCode(conflict.Body));
        var withCredential = await SignInWithProvider(backend.ProviderToken(subject), otherToken, returnCredential: true);
        Assert.Equal("FEDERATED_USER_ID_ALREADY_LINKED", withCredential.Body.GetProperty("errorMessage").GetString());
    }

    private static string? PlatformClaim(string idToken) =>
        JsonDocument.Parse(BellowDash.Backend.Identity.Jwt.FromBase64Url(idToken.Split('.')[1])).RootElement
            .TryGetProperty("velmoId", out var claim) ? claim.GetString() : null;

    private async Task<string> RefreshAsync(string refreshToken)
    {
        var refreshed = await backend.Http.PostAsync(new Uri(backend.Backend.BaseAddress, "securetoken/v1/token"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken }));
        return JsonDocument.Parse(await refreshed.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString()!;
    }

    [StoreFact]
    public async Task Tokens_of_a_provider_identity_name_its_platform_account_and_guests_name_none()
    {
        var (_, guestToken, guestRefresh) = await backend.SignUpAsync();
        Assert.Null(PlatformClaim(guestToken));

        // An identity without a platform account yet, linked to the guest: no claim until the account exists.
        var subject = "g-" + Guid.NewGuid().ToString("N");
        var linked = await SignInWithProvider(backend.ProviderToken(subject), guestToken);
        Assert.Null(PlatformClaim(linked.Body.GetProperty("idToken").GetString()!));
        var velmoId = backend.PlatformAccount(subject);
        Assert.Equal(velmoId, PlatformClaim(await RefreshAsync(guestRefresh)));
        Assert.Equal(velmoId, PlatformClaim((await SignInWithProvider(backend.ProviderToken(subject))).Body.GetProperty("idToken").GetString()!));

        // An account made for the same subject under an issuer the provider does not use is not this identity's.
        var elsewhere = "g-" + Guid.NewGuid().ToString("N");
        ((BellowDash.Backend.Connect.ConnectStore)backend.Backend.Services.GetService(typeof(BellowDash.Backend.Connect.ConnectStore))!)
            .FindOrCreate("https://elsewhere.test", elsewhere, null);
        var other = await SignInWithProvider(backend.ProviderToken(elsewhere));
        Assert.Equal(200, other.Status);
        Assert.Null(PlatformClaim(other.Body.GetProperty("idToken").GetString()!));
    }

    [StoreTheory]
    [InlineData("raw-nonce", "raw-nonce", 200)]
    [InlineData("raw-nonce", "hashed", 200)]
    [InlineData("raw-nonce", "other-nonce", 400)]
    [InlineData("raw-nonce", null, 400)]
    public async Task A_credential_with_a_nonce_needs_a_token_minted_for_it(string rawNonce, string? tokenNonce, int expected)
    {
        var claim = tokenNonce == "hashed"
            ? Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(rawNonce)))
            : tokenNonce;
        var token = backend.ProviderToken("n-" + Guid.NewGuid().ToString("N"), nonce: claim);
        var (status, _) = await Call("accounts:signInWithIdp", new { postBody = $"id_token={token}&nonce={rawNonce}&providerId=google.com", requestUri = "http://localhost" });
        Assert.Equal(expected, status);
    }

    [StoreFact]
    public async Task Unknown_providers_are_not_allowed()
    {
        var unknown = await Call("accounts:signInWithIdp", new { postBody = "id_token=x&providerId=facebook.com", requestUri = "http://localhost" });
        Assert.StartsWith("OPERATION_NOT_ALLOWED", ErrorCode(unknown.Body));
    }

    [StoreFact]
    public async Task A_password_account_signs_in_with_its_password_only()
    {
        var email = Guid.NewGuid().ToString("N") + "@example.org";
        var created = await Call("accounts:signUp", new { email, password = "correct horse", returnSecureToken = true });
        Assert.Equal(200, created.Status);
        var uid = created.Body.GetProperty("localId").GetString();

        var signedIn = await Call("accounts:signInWithPassword", new { email = email.ToUpperInvariant(), password = "correct horse", returnSecureToken = true });
        Assert.Equal(uid, signedIn.Body.GetProperty("localId").GetString());

        Assert.Equal("INVALID_PASSWORD", ErrorCode((await Call("accounts:signInWithPassword", new { email, password = "wrong horse" })).Body));
        Assert.Equal("EMAIL_NOT_FOUND", ErrorCode((await Call("accounts:signInWithPassword", new { email = "x" + email, password = "correct horse" })).Body));
        Assert.Equal("EMAIL_EXISTS", ErrorCode((await Call("accounts:signUp", new { email, password = "another one" })).Body));
        Assert.StartsWith("WEAK_PASSWORD", ErrorCode((await Call("accounts:signUp", new { email = "y" + email, password = "12345" })).Body));
        Assert.Equal("INVALID_EMAIL", ErrorCode((await Call("accounts:signUp", new { email = "not-an-address", password = "123456" })).Body));
    }

    [StoreFact]
    public async Task Lookup_and_delete_need_a_valid_id_token()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var lookup = await Call("accounts:lookup", new { idToken = token });
        Assert.Equal(uid, lookup.Body.GetProperty("users")[0].GetProperty("localId").GetString());
        Assert.Equal("INVALID_ID_TOKEN", ErrorCode((await Call("accounts:lookup", new { idToken = "x" })).Body));
        Assert.Equal(200, (await Call("accounts:delete", new { idToken = token })).Status);
        Assert.Equal("USER_NOT_FOUND", ErrorCode((await Call("accounts:lookup", new { idToken = token })).Body));
    }

    [StoreFact]
    public async Task Time_answers_unix_milliseconds_as_plain_text()
    {
        var before = backend.Now();
        using var response = await backend.Http.GetAsync(new Uri(backend.Backend.BaseAddress, "time"));
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Matches("^[0-9]+$", text);
        Assert.InRange(long.Parse(text, CultureInfo.InvariantCulture), before, backend.Now());
    }

    [StoreFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_signing_key_is_a_file_readable_by_its_owner_only_or_on_postgres_no_file_at_all()
    {
        var file = Path.Combine(backend.DataDirectory, "keys", "signing-key.pem");
        if (backend.Store == BellowDash.Backend.Hosting.StoreKind.Postgres)
            Assert.False(File.Exists(file));
        else
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
