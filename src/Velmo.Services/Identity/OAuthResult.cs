namespace Velmo.Services.Identity;

/// <summary>A finished sign-in: the provider's id token, and the one-time code the game's server redeems itself.</summary>
public sealed record OAuthResult(string IdToken, string ServerAuthCode);
