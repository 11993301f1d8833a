namespace Velmo.Services.Identity;

/// <summary>What the Apple sign-in asks for: e-mail and full name, with the hashed nonce and no state value.</summary>
public sealed record AppleSignInArgs(string HashedNonce, bool RequestEmail = true, bool RequestFullName = true, string? State = null);
