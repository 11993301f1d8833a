namespace Velmo.Services.Analytics;

/// <summary>Where analytics batches go and where they wait while the collector cannot be reached.</summary>
public sealed record CollectorOptions
{
    /// <summary>The collect endpoint, such as the backend's "mp/collect".</summary>
    public required Uri Endpoint { get; init; }

    public required string MeasurementId { get; init; }

    public required string ApiSecret { get; init; }

    /// <summary>This installation's pseudonymous id.</summary>
    public required string ClientId { get; init; }

    /// <summary>The queue's database file.</summary>
    public required string QueuePath { get; init; }

    /// <summary>The collector takes at most this many events per request.</summary>
    public int MaxBatchEvents { get; init; } = 25;

    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The clock events are stamped with.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Told about events or batches that had to be dropped, and about send failures.</summary>
    public Action<string>? Warn { get; init; }
}
