namespace BellowDash.Backend.Identity;

/// <summary>One user of a look-up; the times are Unix milliseconds as text, as the service writes them.</summary>
public sealed record AccountInfo(string LocalId, string? Email, bool EmailVerified, string? DisplayName, string CreatedAt, string LastLoginAt,
    IReadOnlyList<ProviderInfo> ProviderUserInfo);
