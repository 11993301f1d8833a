namespace BellowDash.Backend.Identity;

/// <summary>A linked identity; clients take the provider's own user id from "rawId".</summary>
public sealed record ProviderInfo(string ProviderId, string FederatedId, string RawId);
