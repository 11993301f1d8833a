namespace BellowDash.Backend.Tests.Support;

/// <summary>The real clock moved forward by whatever a test asks, so expiry can be tested without waiting.</summary>
public sealed class ShiftedTime : TimeProvider
{
    private long offsetMs;

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetMs, (long)by.TotalMilliseconds);

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddMilliseconds(Interlocked.Read(ref offsetMs));
}
