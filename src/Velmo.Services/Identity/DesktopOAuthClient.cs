/*
 * Signs a player in through the system browser and returns the provider's id token. SignInAsync
 * creates fresh codes, starts the loopback listener, opens the authorisation page and waits for
 * the callback. It checks the state before anything else in the answer, then RedeemAsync trades
 * the code for tokens and checks the nonce and audience claims. Failures of the wait, the answer
 * or the token exchange surface as OAuthException with a short error code.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velmo.Services.Identity;

/// <summary>
/// OAuth 2.0 for a desktop app with OpenID Connect: the authorisation page opens in the system browser, the answer
/// comes back to a loopback redirect, the code is redeemed with its PKCE verifier, and the id token must carry this
/// sign-in's nonce and name this client as its audience. Secrets of the sign-in are never logged.
/// </summary>
public sealed class DesktopOAuthClient(OAuthSettings settings, Action<string> openBrowser, HttpClient? http = null)
{
    private readonly HttpClient http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<OAuthResult> SignInAsync(CancellationToken cancel = default)
    {
        var codes = PkceCodes.Create();
        // The listener must exist before the browser opens, because its port is part of the
        // redirect address sent in the authorisation URL.
        using var redirect = new LoopbackRedirect();
        // Ends the wait on the caller's cancellation or the configured timeout, whichever comes
        // first; both are reported as "cancelled". Redeeming the code later uses only the caller's
        // token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(settings.Timeout);

        openBrowser(AuthorizationUrl(codes, redirect.RedirectUri));
        IReadOnlyDictionary<string, string> answer;
        try
        {
            answer = await redirect.WaitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new OAuthException("cancelled", "The sign-in in the browser was not finished in time.");
        }

        // The state ties the answer to this request: anything else reaching the port is refused.
        if (!answer.TryGetValue("state", out var state) || !FixedEquals(state, codes.State))
            throw new OAuthException("invalid_state", "The sign-in answer does not belong to this request.");
        // The provider's own error code is passed on, so "access_denied" makes IsCancelled true
        // for the caller.
        if (answer.TryGetValue("error", out var error))
            throw new OAuthException(error, "The provider refused the sign-in: " + error);
        if (!answer.TryGetValue("code", out var code) || code.Length == 0)
            throw new OAuthException("invalid_request", "The sign-in answer carries no code.");
        // The same redirect address goes along again, since OAuth requires the token request to
        // repeat the one used for authorisation.
        return await RedeemAsync(code, redirect.RedirectUri, codes, cancel);
    }

    public string AuthorizationUrl(PkceCodes codes, string redirectUri)
    {
        var query = new (string, string)[]
        {
            ("response_type", "code"), ("client_id", settings.ClientId), ("redirect_uri", redirectUri), ("scope", settings.Scope),
            ("state", codes.State), ("nonce", codes.Nonce), ("code_challenge", codes.Challenge), ("code_challenge_method", "S256"),
        };
        // An endpoint that already has a query is extended with "&"; otherwise "?" starts one.
        var separator = settings.AuthorizationEndpoint.Query.Length > 0 ? "&" : "?";
        return settings.AuthorizationEndpoint.AbsoluteUri + separator +
            string.Join("&", query.Select(p => p.Item1 + "=" + Uri.EscapeDataString(p.Item2)));
    }

    private async Task<OAuthResult> RedeemAsync(string code, string redirectUri, PkceCodes codes, CancellationToken cancel)
    {
        // The verifier is sent only here. The browser URL carried just its hash, so a code caught
        // on the way cannot be redeemed without it.
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirectUri,
            ["client_id"] = settings.ClientId, ["code_verifier"] = codes.Verifier,
        });
        JsonElement body;
        try
        {
            using var response = await http.PostAsync(settings.TokenEndpoint, form, cancel);
            // The body is read before the status is checked because a refusal carries its OAuth
            // error code there. That OAuthException is not matched by the filter below and leaves
            // unchanged.
            body = await response.Content.ReadFromJsonAsync<JsonElement>(cancel);
            if (!response.IsSuccessStatusCode)
                throw new OAuthException(Text(body, "error") ?? "server_error", "The token endpoint refused the code.");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            throw new OAuthException("server_error", "The token endpoint could not be reached: " + e.GetType().Name);
        }

        var idToken = Text(body, "id_token") ?? throw new OAuthException("invalid_grant", "The token answer has no id token.");
        var claims = Payload(idToken) ?? throw new OAuthException("invalid_token", "The id token does not parse.");
        // A token without a nonce fails like one with a wrong nonce, which keeps a token from
        // another sign-in from being accepted.
        if (Text(claims, "nonce") is not { } nonce || !FixedEquals(nonce, codes.Nonce))
            throw new OAuthException("invalid_token", "The id token was not minted for this sign-in.");
        if (!HasAudience(claims, settings.ClientId))
            throw new OAuthException("invalid_token", "The id token is meant for another client.");
        // The server code is optional: a missing one becomes an empty string, not a failure.
        return new OAuthResult(idToken, Text(body, "server_auth_code") ?? "");
    }

    /// <summary>The claims of a compact JWT, unverified (the servers that accept the token check its signature).</summary>
    internal static JsonElement? Payload(string jwt)
    {
        var parts = jwt.Split('.');
        if (parts.Length != 3)
            return null;
        try
        {
            var s = parts[1].Replace('-', '+').Replace('_', '/');
            // JWT parts omit base64 padding, which Convert requires. A length of 10 gets two "=",
            // 11 gets one, and 12 gets none thanks to the outer % 4.
            using var document = JsonDocument.Parse(Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=')));
            // The clone outlives the document, which is disposed on return.
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The audience claim may be one string or an array of them; in an array, one match is enough.
    /// </summary>
    private static bool HasAudience(JsonElement claims, string clientId) =>
        claims.TryGetProperty("aud", out var aud) && (aud.ValueKind == JsonValueKind.String ? aud.GetString() == clientId
            : aud.ValueKind == JsonValueKind.Array && aud.EnumerateArray().Any(a => a.GetString() == clientId));

    /// <summary>
    /// Gives null for a missing property, a non-string value or a non-object element, so callers
    /// handle all three with one null check.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;

    /// <summary>
    /// Compares in a time that does not depend on where the texts differ; different lengths return
    /// false at once.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
