namespace Velmo.Services.Auth;

/// <summary>
/// Where the sign-in service answers: its account methods, its token refresh, and the project's API key, sent as "key"
/// on every request when there is one (a backend of ours checks it only when configured to).
/// </summary>
public sealed record AuthEndpoints(Uri IdentityToolkit, Uri SecureToken, string ApiKey)
{
    /// <summary>The endpoints of our own backend at <paramref name="backend"/>.</summary>
    public static AuthEndpoints ForBackend(Uri backend, string apiKey = "") =>
        new(new Uri(backend, "identitytoolkit/v1/"), new Uri(backend, "securetoken/v1/token"), apiKey);

    public Uri Method(string name) => WithKey(IdentityToolkit.AbsoluteUri.TrimEnd('/') + "/accounts:" + name);

    public Uri Refresh => WithKey(SecureToken.AbsoluteUri);

    private Uri WithKey(string address) =>
        new(ApiKey.Length > 0 ? address + "?key=" + Uri.EscapeDataString(ApiKey) : address);
}
