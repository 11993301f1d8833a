namespace BellowDash.Backend.Analytics;

/// <summary>One collected event; <see cref="ParamsJson"/> is null when it came without parameters.</summary>
internal sealed record StoredEvent(long Id, string BatchId, string ClientId, string Name, string? ParamsJson, long TimestampMicros, long ReceivedMs);
