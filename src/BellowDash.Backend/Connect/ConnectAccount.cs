namespace BellowDash.Backend.Connect;

/// <summary>An account of the platform: its id, the provider identity it belongs to and its nickname (empty until chosen).</summary>
public sealed record ConnectAccount(string VelmoId, string Issuer, string Subject, string? Email, string Nickname);
