namespace BellowDash.Backend.Identity;

/// <summary>One user of the sign-in service and the provider identities linked to it.</summary>
public sealed record Account(string Uid, long CreatedMs, long AuthTime, string? Email, string? DisplayName, IReadOnlyList<ProviderLink> Links);
