namespace Velmo.Services.Analytics;

/// <summary>An event waiting in the queue; <see cref="ParamsJson"/> is null for the parameterless form.</summary>
public sealed record QueuedEvent(long Sequence, string Name, string? ParamsJson, long TimestampMicros);
