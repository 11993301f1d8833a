using System.Net;
using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// A small OpenID Connect provider for local play: the authorisation-code flow with PKCE for the desktop game
/// (loopback redirects on any port), id tokens signed with its own key, and for each browser sign-in a second
/// one-time code for the account platform, the way a real provider hands a game a server authorisation code.
/// </summary>
public sealed class DevIdentityProvider(ConnectOptions options, DevProviderKey key, DevAccountStore accounts, ICodeStore codes, TimeProvider time)
{
    public string Issuer => options.DevProviderIssuer;

    public DevAccountStore Accounts => accounts;

    public DevProviderKey Key => key;

    /// <summary>The trusted-provider entry through which the sign-in service and the platform accept this provider's tokens.</summary>
    public TrustedProvider AsTrustedProvider() => TrustedProvider.WithKeys(options.ProviderId, [Issuer],
        [options.DesktopClientId, options.PlatformClientId], new Dictionary<string, RSA> { [key.KeyId] = key.Rsa });

    /// <summary>Why the request cannot be served, or null. <paramref name="host"/> is the host the request reached.</summary>
    public string? Check(AuthorizeRequest request, string host)
    {
        if (request.ResponseType != "code")
            return "unsupported_response_type";
        if (request.ClientId == options.DesktopClientId)
        {
            if (!IsLoopback(request.RedirectUri))
                return "invalid_request: redirect_uri must be a loopback address";
        }
        else if (request.ClientId == options.PlatformClientId)
        {
            // The platform's codes sign a player in to the platform: they may only return to this server.
            if (!Uri.TryCreate(request.RedirectUri, UriKind.Absolute, out var uri) || !string.Equals(uri.Authority, host, StringComparison.OrdinalIgnoreCase))
                return "invalid_request: redirect_uri must be on this server";
        }
        else
        {
            return "unauthorized_client";
        }
        if (!request.Scope.Split(' ').Contains("openid"))
            return "invalid_scope: openid is required";
        if (request.State.Length == 0)
            return "invalid_request: state is required";
        if (request.CodeChallengeMethod != "S256" || request.CodeChallenge.Length != 43)
            return "invalid_request: PKCE with S256 is required";
        return null;
    }

    /// <summary>The redirect address that hands the approved request's code back to the client.</summary>
    public string Approve(AuthorizeRequest request, DevAccount account)
    {
        var code = codes.Issue(new AuthorizationCode(account, request.ClientId, request.RedirectUri, request.CodeChallenge, request.Nonce,
            request.Scope, time.NowMs() + (long)options.CodeLifetime.TotalMilliseconds));
        return WithQuery(request.RedirectUri, ("code", code), ("state", request.State));
    }

    public static string Denied(AuthorizeRequest request) =>
        WithQuery(request.RedirectUri, ("error", "access_denied"), ("state", request.State));

    /// <summary>The token endpoint: a JSON answer and its status.</summary>
    public (int Status, object Body) Token(IReadOnlyDictionary<string, string> form)
    {
        if (form.GetValueOrDefault("grant_type") != "authorization_code")
            return Error("unsupported_grant_type");
        var clientId = form.GetValueOrDefault("client_id") ?? "";
        if (form.GetValueOrDefault("code") is not { Length: > 0 } value || codes.Redeem(value) is not { } code)
            return Error("invalid_grant");
        if (code.ClientId != clientId)
            return Error("invalid_grant");
        if (code.RedirectUri is not null && code.RedirectUri != form.GetValueOrDefault("redirect_uri"))
            return Error("invalid_grant");
        if (code.CodeChallenge is not null && !Pkce.Matches(code.CodeChallenge, form.GetValueOrDefault("code_verifier")))
            return Error("invalid_grant");
        // A server code has no verifier; the platform proves itself with its secret instead.
        if (code.CodeChallenge is null && !SecretMatches(form.GetValueOrDefault("client_secret")))
            return (401, new { error = "invalid_client" });

        var answer = new Dictionary<string, object>
        {
            ["access_token"] = CodeStore.Base64Url(RandomNumberGenerator.GetBytes(32)),
            ["token_type"] = "Bearer",
            ["expires_in"] = (long)options.ProviderIdTokenLifetime.TotalSeconds,
            ["scope"] = code.Scope,
            ["id_token"] = IdToken(code.Account, clientId, code.Nonce),
        };
        if (clientId == options.DesktopClientId)
        {
            answer["server_auth_code"] = codes.Issue(new AuthorizationCode(code.Account, options.PlatformClientId, null, null, null,
                code.Scope, time.NowMs() + (long)options.CodeLifetime.TotalMilliseconds));
        }
        return (200, answer);
    }

    /// <summary>Redeems a server code inside this process (the platform and the provider share it): the id token, or null.</summary>
    public string? RedeemServerCode(string value, string clientId)
    {
        if (codes.Redeem(value) is not { } code || code.ClientId != clientId || code.CodeChallenge is not null)
            return null;
        return IdToken(code.Account, clientId, null);
    }

    /// <summary>Redeems a code the platform obtained through the browser with its own PKCE verifier.</summary>
    public string? RedeemPlatformCode(string value, string redirectUri, string verifier)
    {
        if (codes.Redeem(value) is not { } code || code.ClientId != options.PlatformClientId || code.RedirectUri != redirectUri ||
            !Pkce.Matches(code.CodeChallenge, verifier))
        {
            return null;
        }
        return IdToken(code.Account, options.PlatformClientId, code.Nonce);
    }

    private string IdToken(DevAccount account, string audience, string? nonce)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var claims = new Dictionary<string, object?>
        {
            ["iss"] = Issuer,
            ["aud"] = audience,
            ["azp"] = audience,
            ["sub"] = account.Subject,
            ["email"] = account.Email,
            ["email_verified"] = true,
            ["name"] = account.Name,
            ["iat"] = now,
            ["exp"] = now + (long)options.ProviderIdTokenLifetime.TotalSeconds,
        };
        if (nonce is not null)
            claims["nonce"] = nonce;
        return Jwt.Sign(key.Credentials, claims);
    }

    private bool SecretMatches(string? secret) =>
        secret is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(key.PlatformSecret));

    private static (int, object) Error(string code) => (400, new { error = code });

    private static bool IsLoopback(string redirectUri) =>
        Uri.TryCreate(redirectUri, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Fragment.Length == 0 &&
        (uri.IsLoopback && (IPAddress.TryParse(uri.Host.Trim('[', ']'), out _) || uri.Host == "localhost"));

    private static string WithQuery(string address, params (string Name, string Value)[] parameters)
    {
        var builder = new StringBuilder(address);
        var separator = address.Contains('?') ? '&' : '?';
        foreach (var (name, value) in parameters)
        {
            builder.Append(separator).Append(name).Append('=').Append(Uri.EscapeDataString(value));
            separator = '&';
        }
        return builder.ToString();
    }
}
