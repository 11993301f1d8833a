namespace BellowDash.Backend.Identity;

public sealed record ProviderLink(string ProviderId, string FederatedId);
