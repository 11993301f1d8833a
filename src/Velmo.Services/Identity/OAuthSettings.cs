namespace Velmo.Services.Identity;

/// <summary>Where and as whom the desktop sign-in asks: the provider's two endpoints, the game's client id and the scopes.</summary>
public sealed record OAuthSettings(Uri AuthorizationEndpoint, Uri TokenEndpoint, string ClientId, string Scope = "openid email profile")
{
    /// <summary>How long the game waits for the player to finish in the browser.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(5);
}
