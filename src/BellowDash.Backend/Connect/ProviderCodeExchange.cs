using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.DevIdentity;

namespace BellowDash.Backend.Connect;

/// <summary>
/// Turns the server authorisation code of a sign-in request into the provider's id token: at a real provider's
/// token endpoint when one is configured, else with the development provider in this process.
/// </summary>
public sealed class ProviderCodeExchange(ConnectOptions options, DevIdentityProvider? devProvider)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public async Task<string?> ExchangeAsync(string code, string redirectUri, string clientId, CancellationToken cancel)
    {
        if (options.ProviderTokenEndpoint is not { Length: > 0 } endpoint)
            return devProvider?.RedeemServerCode(code, clientId);
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirectUri, ["client_id"] = clientId,
            ["client_secret"] = options.PlatformClientSecret ?? "",
        };
        try
        {
            using var answer = await Http.PostAsync(endpoint, new FormUrlEncodedContent(form), cancel);
            if (!answer.IsSuccessStatusCode)
                return null;
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>(cancel);
            return body.TryGetProperty("id_token", out var idToken) ? idToken.GetString() : null;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            return null;
        }
    }
}
