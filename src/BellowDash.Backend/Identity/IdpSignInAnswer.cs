namespace BellowDash.Backend.Identity;

/// <summary>A sign-in with a provider's credential; member names as the hosted service's clients read them.</summary>
public sealed record IdpSignInAnswer(
    string Kind,
    string FederatedId,
    string ProviderId,
    string LocalId,
    string Email,
    bool EmailVerified,
    string DisplayName,
    string FullName,
    string? OauthIdToken,
    string IdToken,
    string RefreshToken,
    string ExpiresIn,
    bool IsNewUser);
