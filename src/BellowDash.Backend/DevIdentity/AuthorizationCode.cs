namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// What a one-time code stands for: the account, the client it was issued to, and what the token request must
/// repeat (the redirect address and, for public clients, the PKCE challenge).
/// </summary>
public sealed record AuthorizationCode(
    DevAccount Account,
    string ClientId,
    string? RedirectUri,
    string? CodeChallenge,
    string? Nonce,
    string Scope,
    long ExpiresAtMs);
