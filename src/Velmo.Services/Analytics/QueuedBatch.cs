namespace Velmo.Services.Analytics;

/// <summary>Events sealed into one request; the same id goes out again until the collector has taken it.</summary>
public sealed record QueuedBatch(string Id, IReadOnlyList<QueuedEvent> Events);
