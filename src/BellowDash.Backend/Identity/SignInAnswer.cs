namespace BellowDash.Backend.Identity;

/// <summary>A password or anonymous sign-in; member names as the hosted service's clients read them.</summary>
public sealed record SignInAnswer(string Kind, string IdToken, string Email, string RefreshToken, string ExpiresIn, string LocalId, bool Registered);
