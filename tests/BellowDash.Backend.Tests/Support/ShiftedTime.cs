namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// The real clock moved forward by whatever a test asks, so expiry can be tested without waiting. A shift lasts
/// until its scope is disposed, so the next test on the same fixture starts on the real time again.
/// </summary>
public sealed class ShiftedTime : TimeProvider
{
    private long offsetMs;

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Moves the clock by <paramref name="by"/> until the returned scope is disposed.</summary>
    public IDisposable Advance(TimeSpan by)
    {
        var ms = (long)by.TotalMilliseconds;
        Interlocked.Add(ref offsetMs, ms);
        return new Shift(this, ms);
    }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddMilliseconds(Interlocked.Read(ref offsetMs));

    private sealed class Shift(ShiftedTime time, long ms) : IDisposable
    {
        private int undone;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref undone, 1) == 0)
            {
                Interlocked.Add(ref time.offsetMs, -ms);
            }
        }
    }
}
