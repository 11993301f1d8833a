namespace Velmo.Engine.Hosting;

/// <summary>
/// A real clock that moves only when told: a headless run's real time is its frames, so runs repeat exactly.
/// Its wall time starts at the Unix epoch.
/// </summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + TimeSpan.FromTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
