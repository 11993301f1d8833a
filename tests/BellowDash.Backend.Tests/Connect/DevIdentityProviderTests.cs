using System.Net;
using System.Text.Json;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;
using BellowDash.Tests.Connect;
using Velmo.Services.Identity;

namespace BellowDash.Backend.Tests.Connect;

public abstract class DevIdentityProviderTests(ConnectBackendFixture backend)
{
    public sealed class OnSqlite(ConnectBackendFixture backend) : DevIdentityProviderTests(backend), IClassFixture<ConnectBackendFixture>;

    public sealed class OnPostgres(PostgresConnectBackendFixture backend) : DevIdentityProviderTests(backend), IClassFixture<PostgresConnectBackendFixture>;

    private static JsonElement Claims(string jwt) => JsonDocument.Parse(Jwt.FromBase64Url(jwt.Split('.')[1])).RootElement.Clone();

    private static string Email() => "player-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";

    private string AuthorizeUrl(PkceCodes codes, string redirect = "http://127.0.0.1:9/callback", string? clientId = null, string method = "S256", string? state = null, string scope = "openid email") =>
        backend.Url("dev-idp/authorize") + "?response_type=code&client_id=" + Uri.EscapeDataString(clientId ?? backend.Options.DesktopClientId) +
        "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=" + Uri.EscapeDataString(scope) + "&state=" + Uri.EscapeDataString(state ?? codes.State) +
        "&nonce=" + codes.Nonce + "&code_challenge=" + codes.Challenge + "&code_challenge_method=" + method;

    private async Task<(int Status, JsonElement Body)> TokenAsync(string code, string verifier, string redirect = "http://127.0.0.1:9/callback", string? clientId = null)
    {
        using var answer = await backend.Http.PostAsync(backend.Url("dev-idp/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect,
            ["client_id"] = clientId ?? backend.Options.DesktopClientId, ["code_verifier"] = verifier,
        }));
        return ((int)answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private async Task<string> CodeAsync(PkceCodes codes, string email)
    {
        using var browser = new HeadlessBrowser();
        var location = await browser.SignInAsync(AuthorizeUrl(codes), email, followRedirect: false);
        var query = location.Query.TrimStart('?').Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(codes.State, query["state"]);
        return query["code"];
    }

    [StoreFact]
    public async Task The_desktop_flow_through_the_page_gives_this_clients_id_token_and_a_server_code()
    {
        var email = Email();
        var result = await backend.DesktopSignInAsync(email);

        var claims = Claims(result.IdToken);
        Assert.Equal(backend.Options.DevProviderIssuer, claims.GetProperty("iss").GetString());
        Assert.Equal(backend.Options.DesktopClientId, claims.GetProperty("aud").GetString());
        Assert.Equal(email, claims.GetProperty("email").GetString());
        Assert.True(claims.TryGetProperty("nonce", out _));
        Assert.NotEmpty(result.ServerAuthCode);
    }

    [StoreFact]
    public async Task A_code_is_good_once_and_never_after_it_expires()
    {
        var codes = PkceCodes.Create();
        var code = await CodeAsync(codes, Email());
        Assert.Equal(200, (await TokenAsync(code, codes.Verifier)).Status);
        var again = await TokenAsync(code, codes.Verifier);
        Assert.Equal((400, "invalid_grant"), (again.Status, again.Body.GetProperty("error").GetString()));

        var late = PkceCodes.Create();
        var lateCode = await CodeAsync(late, Email());
        using var later = backend.Advance(backend.Options.CodeLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(400, (await TokenAsync(lateCode, late.Verifier)).Status);
    }

    [StoreTheory]
    [InlineData("verifier")]
    [InlineData("redirect")]
    [InlineData("client")]
    public async Task A_token_request_that_does_not_repeat_the_authorisation_is_refused(string wrong)
    {
        var codes = PkceCodes.Create();
        var code = await CodeAsync(codes, Email());
        var (status, body) = wrong switch
        {
            "verifier" => await TokenAsync(code, PkceCodes.Create().Verifier),
            "redirect" => await TokenAsync(code, codes.Verifier, redirect: "http://127.0.0.1:10/callback"),
            _ => await TokenAsync(code, codes.Verifier, clientId: backend.Options.PlatformClientId),
        };
        Assert.Equal((400, "invalid_grant"), (status, body.GetProperty("error").GetString()));
    }

    [StoreTheory]
    [InlineData("redirect", "https://attacker.test/callback")]
    [InlineData("method", "plain")]
    [InlineData("state", "")]
    [InlineData("client", "someone-else")]
    [InlineData("scope", "email")]
    public async Task An_unsafe_authorisation_request_gets_no_sign_in_page(string part, string value)
    {
        var codes = PkceCodes.Create();
        var url = part switch
        {
            "redirect" => AuthorizeUrl(codes, redirect: value),
            "method" => AuthorizeUrl(codes, method: value),
            "state" => AuthorizeUrl(codes, state: value),
            "client" => AuthorizeUrl(codes, clientId: value),
            _ => AuthorizeUrl(codes, scope: value),
        };
        using var browser = new HeadlessBrowser();
        Assert.Equal(HttpStatusCode.BadRequest, await browser.OpenAsync(url));
        Assert.DoesNotContain("<form", browser.LastPage);
    }

    [StoreFact]
    public async Task Cancelling_on_the_page_reports_access_denied_to_the_game()
    {
        using var browser = new HeadlessBrowser();
        Task? player = null;
        var client = new DesktopOAuthClient(backend.DesktopSettings, url => player = browser.CancelAsync(url));

        var error = await Assert.ThrowsAsync<OAuthException>(() => client.SignInAsync());
        await player!;
        Assert.True(error.IsCancelled);
    }

    [StoreFact]
    public async Task An_answer_on_the_loopback_port_with_another_state_is_refused()
    {
        using var http = new HttpClient();
        Task? forger = null;
        var client = new DesktopOAuthClient(backend.DesktopSettings, url =>
        {
            var redirect = Uri.UnescapeDataString(url.Split("redirect_uri=")[1].Split('&')[0]);
            forger = http.GetAsync(redirect + "?code=stolen&state=not-the-games");
        });

        var error = await Assert.ThrowsAsync<OAuthException>(() => client.SignInAsync());
        await forger!;
        Assert.Equal("invalid_state", error.Error);
    }

    [StoreFact]
    public async Task An_account_signs_in_again_only_with_its_password_and_the_page_names_no_one()
    {
        var email = Email();
        using var browser = new HeadlessBrowser();
        var first = await CodeAsync(PkceCodes.Create(), email);
        Assert.NotNull(first);

        var second = PkceCodes.Create();
        Assert.Equal(HttpStatusCode.OK, await browser.OpenAsync(AuthorizeUrl(second)));
        Assert.DoesNotContain(email, browser.LastPage);
        var guess = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            browser.SignInAsync(AuthorizeUrl(second), email, followRedirect: false, password: "not-the-password"));
        Assert.Contains("(400)", guess.Message);
        Assert.Contains("do not match", browser.LastPage);

        var location = await browser.SignInAsync(AuthorizeUrl(second), email.ToUpperInvariant(), followRedirect: false);
        var code = Uri.UnescapeDataString(location.Query.Split("code=")[1].Split('&')[0]);
        var (status, body) = await TokenAsync(code, second.Verifier);
        Assert.Equal(200, status);
        Assert.Equal(email, Claims(body.GetProperty("id_token").GetString()!).GetProperty("email").GetString());
    }

    [StoreFact]
    public async Task Password_guesses_at_one_account_are_cut_off_with_429_and_retry_after_while_others_sign_in()
    {
        var victim = Email();
        await CodeAsync(PkceCodes.Create(), victim);
        using var browser = new HeadlessBrowser();

        var answers = await Task.WhenAll(Enumerable.Range(0, 14).Select(async i =>
        {
            using var guesser = new HeadlessBrowser();
            return await guesser.TrySignInAsync(AuthorizeUrl(PkceCodes.Create()), victim, "guess-number-" + i);
        }));

        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.BadRequest), 1, 10);
        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.True(refused.Count >= 4, $"only {refused.Count} of 14 guesses were refused");
        Assert.All(refused, a => Assert.InRange(a.RetryAfter!.Value.TotalSeconds, 1, 60));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await browser.TrySignInAsync(AuthorizeUrl(PkceCodes.Create()), victim, HeadlessBrowser.Password)).Status);
        Assert.NotNull(await CodeAsync(PkceCodes.Create(), Email()));
    }

    [StoreTheory]
    [InlineData("http://127.0.0.1:8080", false)]
    [InlineData("http://localhost:8080", false)]
    [InlineData("http://[::1]:8080", false)]
    [InlineData("http://0.0.0.0:8080", true)]
    [InlineData("http://*:8080", true)]
    [InlineData("http://+:8080", true)]
    [InlineData("http://[::]:8080", true)]
    [InlineData("http://192.168.1.20:8080", true)]
    [InlineData("http://127.0.0.1:8080;http://0.0.0.0:8081", true)]
    public void A_dev_provider_counts_as_exposed_on_any_address_beyond_loopback(string urls, bool exposed) =>
        Assert.Equal(exposed, BellowDash.Backend.DevIdentity.DevProviderExposure.IsExposed(urls));

    [StoreFact]
    public async Task The_sign_in_service_trusts_the_providers_id_tokens_and_keeps_one_user_per_account()
    {
        var email = Email();
        async Task<string> CloudUid()
        {
            var signIn = await backend.DesktopSignInAsync(email);
            var body = JsonSerializer.Serialize(new
            {
                postBody = $"id_token={signIn.IdToken}&providerId=google.com", requestUri = "http://127.0.0.1", returnSecureToken = true,
            });
            using var answer = await backend.Http.PostAsync(backend.Url("identitytoolkit/v1/accounts:signInWithIdp"), new StringContent(body));
            var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return json.GetProperty("localId").GetString()!;
        }

        Assert.Equal(await CloudUid(), await CloudUid());
    }
}
