using System.Globalization;
using System.Text.Json;
using BellowDash.Backend.RateLimiting;

namespace BellowDash.Backend.Identity;

/// <summary>The sign-in operations behind the endpoints; failures are answered with the service's error codes.</summary>
internal sealed class IdentityService(AccountStore accounts, TokenService tokens, IReadOnlyList<TrustedProvider> providers, TimeProvider time,
    AccountRateLimits rates)
{
    private string ExpiresIn => ((long)tokens.Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    public async Task<IResult> SignUpAsync(JsonElement body, HttpContext context, CancellationToken cancel)
    {
        var email = Text(body, "email");
        var password = Text(body, "password");
        if (email is null && password is null)
            return SignedIn(accounts.Create(null, null), "anonymous", "identitytoolkit#SignupNewUserResponse");
        if (email is null || !IsEmail(email))
            return IdentityErrors.Error("INVALID_EMAIL");
        if (password is null || password.Length < 6)
            return IdentityErrors.Error("WEAK_PASSWORD : Password should be at least 6 characters");
        if (rates.Password.TryAcquire(email.Trim()) is { } wait)
            return BackendRateLimiting.TooManyRequests(context, wait);
        var (account, busy) = await accounts.CreateWithPasswordAsync(email, password, cancel);
        if (busy)
            return BackendRateLimiting.TooManyRequests(context, TimeSpan.FromSeconds(1));
        return account is not null
            ? SignedIn(account, "password", "identitytoolkit#SignupNewUserResponse")
            : IdentityErrors.Error("EMAIL_EXISTS");
    }

    public async Task<IResult> SignInWithPasswordAsync(JsonElement body, HttpContext context, CancellationToken cancel)
    {
        var email = Text(body, "email");
        var password = Text(body, "password");
        if (email is null || !IsEmail(email))
            return IdentityErrors.Error("INVALID_EMAIL");
        if (string.IsNullOrEmpty(password))
            return IdentityErrors.Error("MISSING_PASSWORD");
        // Guesses at one account are counted wherever they come from, before any hashing is spent on them.
        if (rates.Password.TryAcquire(email.Trim()) is { } wait)
            return BackendRateLimiting.TooManyRequests(context, wait);
        var (account, error) = await accounts.CheckPasswordAsync(email, password, cancel);
        if (error == PasswordHasher.Busy)
            return BackendRateLimiting.TooManyRequests(context, TimeSpan.FromSeconds(1));
        return account is null ? IdentityErrors.Error(error!) : SignedIn(account, "password", "identitytoolkit#VerifyPasswordResponse");
    }

    private static bool IsEmail(string text) => text.Length <= 254 && text.IndexOf('@') is > 0 and var at && at < text.Length - 1;

    private IResult SignedIn(Account account, string provider, string kind) => Results.Json(new SignInAnswer(kind,
        tokens.Issue(account, provider), account.Email ?? "", accounts.IssueRefreshToken(account.Uid), ExpiresIn, account.Uid, provider == "password"));

    public async Task<IResult> SignInWithIdpAsync(JsonElement body, CancellationToken cancel)
    {
        var returnCredential = body.TryGetProperty("returnIdpCredential", out var rc) && rc.ValueKind == JsonValueKind.True;
        var postBody = body.TryGetProperty("postBody", out var pb) && pb.ValueKind == JsonValueKind.String ? pb.GetString()! : "";
        var form = IdentityEndpoints.ParsePostBody(postBody);
        var providerId = form.GetValueOrDefault("providerId") ?? "";
        var provider = providers.FirstOrDefault(p => p.ProviderId == providerId);
        if (provider is null)
            return IdentityErrors.Error("OPERATION_NOT_ALLOWED : provider " + providerId + " is not enabled");
        if (form.GetValueOrDefault("id_token") is not { Length: > 0 } idToken)
            return IdentityErrors.Error("INVALID_IDP_RESPONSE : an id_token is required");
        var (claims, reason) = await provider.VerifyAsync(idToken, time, cancel);
        if (claims is not { } verified)
            return IdentityErrors.Error("INVALID_IDP_RESPONSE : " + reason);

        // A credential made with a nonce is only good for the token minted for that nonce (raw, or its SHA-256 in hex).
        if (form.GetValueOrDefault("nonce") is { Length: > 0 } rawNonce)
        {
            var claimed = Text(verified, "nonce");
            var hashed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(rawNonce)));
            if (claimed != rawNonce && claimed != hashed)
                return IdentityErrors.Error("INVALID_IDP_RESPONSE : nonce does not match");
        }

        var federatedId = verified.GetProperty("sub").GetString()!;
        var email = Text(verified, "email");
        var name = Text(verified, "name");

        // With the current user's id token the identity is linked to that user instead of signing in.
        string? linkTo = null;
        if (body.TryGetProperty("idToken", out var current) && current.ValueKind == JsonValueKind.String)
        {
            var check = tokens.Check(current.GetString()!);
            if (check.State == TokenState.Expired)
                return IdentityErrors.Error("TOKEN_EXPIRED");
            if (check.State != TokenState.Valid)
                return IdentityErrors.Error("INVALID_ID_TOKEN");
            linkTo = check.Uid;
        }

        var owner = accounts.FindLinked(providerId, federatedId);
        var isNew = false;
        Account account;
        if (linkTo is not null)
        {
            if (!accounts.Link(linkTo, providerId, federatedId, email, name))
            {
                return returnCredential
                    ? Results.Json(new AlreadyLinkedAnswer("FEDERATED_USER_ID_ALREADY_LINKED", providerId, federatedId, idToken))
                    : IdentityErrors.Error("FEDERATED_USER_ID_ALREADY_LINKED");
            }
            account = accounts.Find(linkTo) ?? throw new InvalidOperationException("Linked account vanished.");
        }
        else if (owner is not null && accounts.Find(owner) is { } existing)
        {
            account = existing;
        }
        else
        {
            account = accounts.Create(email, name);
            accounts.Link(account.Uid, providerId, federatedId, email, name);
            account = accounts.Find(account.Uid)!;
            isNew = true;
        }

        return Results.Json(new IdpSignInAnswer("identitytoolkit#VerifyAssertionResponse", federatedId, providerId, account.Uid, email ?? "",
            verified.TryGetProperty("email_verified", out var ev) && ev.ValueKind == JsonValueKind.True, account.DisplayName ?? "", name ?? "",
            returnCredential ? idToken : null, tokens.Issue(account, providerId), accounts.IssueRefreshToken(account.Uid), ExpiresIn, isNew));
    }

    public IResult Lookup(JsonElement body)
    {
        if (Authenticate(body, out var error) is not { } account)
            return error!;
        return Results.Json(new AccountInfoAnswer("identitytoolkit#GetAccountInfoResponse",
        [
            new AccountInfo(account.Uid, account.Email, false, account.DisplayName, account.CreatedMs.ToString(CultureInfo.InvariantCulture),
                (account.AuthTime * 1000).ToString(CultureInfo.InvariantCulture),
                account.Links.Select(l => new ProviderInfo(l.ProviderId, l.FederatedId, l.FederatedId)).ToList()),
        ]));
    }

    public IResult Delete(JsonElement body)
    {
        if (Authenticate(body, out var error) is not { } account)
            return error!;
        accounts.Delete(account.Uid);
        return Results.Json(new KindAnswer("identitytoolkit#DeleteAccountResponse"));
    }

    public IResult SignOut(JsonElement body)
    {
        if (Text(body, "refreshToken") is { Length: > 0 } refreshToken)
            accounts.RevokeRefreshToken(refreshToken);
        return Results.Json(new { });
    }

    public IResult Refresh(string refreshToken)
    {
        if (accounts.RedeemRefreshToken(refreshToken) is not { } uid)
            return IdentityErrors.Error("INVALID_REFRESH_TOKEN");
        if (accounts.Find(uid) is not { } account)
            return IdentityErrors.Error("USER_NOT_FOUND");
        var provider = account.Links.Count > 0 ? account.Links[0].ProviderId : "anonymous";
        var idToken = tokens.Issue(account, provider);
        return Results.Json(new RefreshAnswer(idToken, ExpiresIn, "Bearer", refreshToken, idToken, account.Uid, tokens.Audience));
    }

    private Account? Authenticate(JsonElement body, out IResult? error)
    {
        error = null;
        var check = tokens.Check(Text(body, "idToken") ?? "");
        if (check.State != TokenState.Valid)
        {
            error = IdentityErrors.Error(check.State == TokenState.Expired ? "TOKEN_EXPIRED" : "INVALID_ID_TOKEN");
            return null;
        }
        var account = accounts.Find(check.Uid);
        if (account is null)
            error = IdentityErrors.Error("USER_NOT_FOUND");
        return account;
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
