namespace Velmo.Services.Auth;

/// <summary>Where the sign-in service answers: its account methods, its token refresh, and the project's API key.</summary>
public sealed record AuthEndpoints(Uri IdentityToolkit, Uri SecureToken, string ApiKey)
{
    /// <summary>The endpoints of our own backend at <paramref name="backend"/>.</summary>
    public static AuthEndpoints ForBackend(Uri backend, string apiKey = "local") =>
        new(new Uri(backend, "identitytoolkit/v1/"), new Uri(backend, "securetoken/v1/token"), apiKey);

    public Uri Method(string name) =>
        new(IdentityToolkit.AbsoluteUri.TrimEnd('/') + "/accounts:" + name + "?key=" + Uri.EscapeDataString(ApiKey));

    public Uri Refresh => new(SecureToken + "?key=" + Uri.EscapeDataString(ApiKey));
}
