using Microsoft.Extensions.Time.Testing;

namespace BellowDash.Tests.Support;

/// <summary>
/// A device clock stopped at one instant in a zone nine hours east of UTC, so a read of the device's local time is
/// told apart from a read of its UTC time even on a machine that runs on UTC.
/// </summary>
public static class StoppedDeviceClock
{
    public static readonly DateTimeOffset Instant = new(2026, 5, 6, 7, 8, 9, TimeSpan.Zero);

    private static readonly TimeSpan Offset = TimeSpan.FromHours(9);

    public static DateTime Utc => Instant.UtcDateTime;

    public static DateTime Local => Instant.ToOffset(Offset).DateTime;

    public static FakeTimeProvider Create()
    {
        var clock = new FakeTimeProvider(Instant);
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Device+9", Offset, "Device+9", "Device+9"));
        return clock;
    }

    /// <summary>The game clock started from <paramref name="start"/>; the frames pumped since add their real time on top.</summary>
    public static void AssertStartedFrom(DateTime start, DateTime now) => Assert.InRange(now, start, start.AddMinutes(5));
}
