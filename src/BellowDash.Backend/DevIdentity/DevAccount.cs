namespace BellowDash.Backend.DevIdentity;

/// <summary>An account of the development identity provider: a stable subject id, an e-mail address and a display name.</summary>
public sealed record DevAccount(string Subject, string Email, string Name);
