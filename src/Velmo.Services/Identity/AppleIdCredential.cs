namespace Velmo.Services.Identity;

/// <summary>An Apple ID credential: the identity token and the authorisation code as the platform hands them over (UTF-8 bytes).</summary>
public sealed record AppleIdCredential(byte[] IdentityToken, byte[] AuthorizationCode);
