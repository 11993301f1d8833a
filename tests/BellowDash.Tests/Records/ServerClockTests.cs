/*
 * Checks how the game's clock is set, how it moves on with stepped frames and what it reports when
 * the time request goes wrong. Tests either set the time directly with SetNowTime or go through
 * Fetch, which requests it and pumps frames until the success callback. The backend's or device's
 * clock has to be stopped before the request, so that the expected instant is known.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Records;

[Collection(CloudCollection.Name)]
public sealed class ServerClockTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly GameWorld game = new();

    public ServerClockTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        // The field initialiser has already built the game world when this runs.
        cloud.ConfigureDevice();
    }

    public void Dispose()
    {
        game.Dispose();
    }

    private static GlobalTimeManager Clock => GlobalManagerTable.TimeManager!;

    /// <summary>
    /// Marks the value as UTC without shifting it; DateTimeOffset would take an unspecified kind as
    /// local time.
    /// </summary>
    private static long Ms(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private void Fetch()
    {
        var done = false;
        Clock.GetServerTime(() => done = true, () => Assert.Fail("the time request failed"));
        Assert.True(game.Pump(() => done));
    }

    [Fact]
    public void Now_time_never_shows_fractions_of_a_second()
    {
        // Starts 789 ms into a second, and 50 frames of 0.037 s add 1.85 s, so the loop crosses
        // whole seconds at uneven points.
        Clock.SetNowTime(Ms(new DateTime(2026, 3, 4, 5, 6, 7, 789)));
        for (var i = 0; i < 50; i++)
        {
            game.Host.Step(1, 0.037f);
            Assert.Equal(0, Clock.NowTime.Ticks % TimeSpan.TicksPerSecond);
        }
    }

    [Fact]
    public void The_half_day_turns_at_noon_and_its_callback_fires_within_one_frame()
    {
        Clock.SetNowTime(Ms(new DateTime(2026, 3, 4, 11, 59, 59)));
        // This frame runs before the callback is set, so whatever setting the time triggers is not
        // recorded.
        game.Step();
        var fired = new List<bool>();
        Clock.OnChangeHalfDay = () => fired.Add(Clock.IsAM);
        Assert.True(Clock.IsAM);
        // Before noon each pass must find no call. The list holds IsAM as seen inside the
        // callback, so a single false means one call, made after the half-day had already turned.
        while (Clock.NowTime < new DateTime(2026, 3, 4, 12, 0, 0))
        {
            Assert.Empty(fired);
            game.Step();
        }
        Assert.False(Clock.IsAM);
        Assert.Equal([false], fired);
    }

    [Fact]
    public void The_day_callback_fires_at_midnight()
    {
        Clock.SetNowTime(Ms(new DateTime(2026, 3, 4, 23, 59, 59)));
        game.Step();
        var days = 0;
        Clock.OnChangeDay = () => days++;
        game.StepSeconds(1.2f);
        Assert.Equal(1, days);
        Assert.Equal(5, Clock.NowTime.Day);
    }

    /// <summary>
    /// At 20:54:53 both ends are midnight, 03:05:07 away. At 08:30 noon comes first, so the two
    /// differ. At exactly midnight the full day left shows as 00:00:00, not 24:00:00.
    /// </summary>
    [Theory]
    [InlineData(20, 54, 53, "03:05:07", "03:05:07")]
    [InlineData(8, 30, 0, "15:30:00", "03:30:00")]
    [InlineData(0, 0, 0, "00:00:00", "12:00:00")]
    public void Count_down_strings_show_the_time_left_to_the_end_of_the_day_and_half_day(int h, int m, int s, string toDay, string toHalfDay)
    {
        using var stopped = cloud.StopClockAt(Ms(TimeProvider.System.GetUtcNow().UtcDateTime.Date.AddHours(h).AddMinutes(m).AddSeconds(s)));
        Fetch();
        Assert.Equal(toDay, Clock.RemainTimeStringToEndDay);
        Assert.Equal(toHalfDay, Clock.RemainTimeStringToEndHalfDay);
        // The first refresh comes 0.01 s later, then once a second.
        game.Host.StepSeconds(1.05f, 0.005f);
        Assert.NotEqual(toDay, Clock.RemainTimeStringToEndDay);
    }

    [Fact]
    public void A_fetched_time_sets_now_time_to_that_instant_plus_the_time_since()
    {
        var instant = new DateTime(2026, 5, 6, 7, 8, 9);
        using var stopped = cloud.StopClockAt(Ms(instant));
        Fetch();
        Assert.Equal(instant, Clock.NowTime);
        // The fetch also hands the server time, in milliseconds, to analytics as the session id.
        Assert.Equal(Ms(instant), GlobalManagerTable.AnalyticsManager!.SessionId);
        game.StepSeconds(2.5f);
        // After 2.5 s the clock shows only 2 more, since fractions are cut off.
        Assert.Equal(instant.AddSeconds(2), Clock.NowTime);
    }

    [Fact]
    public void An_error_status_counts_as_success_with_the_device_clock()
    {
        // The server still answers here, only with an error status, so Fetch's success callback
        // must run and the time comes from the device's UTC clock.
        Const.GetTimeUrl = new Uri(cloud.Backend.BaseAddress, "no-such-endpoint").AbsoluteUri;
        Clock.DeviceClock = StoppedDeviceClock.Create();
        Fetch();
        StoppedDeviceClock.AssertStartedFrom(StoppedDeviceClock.Utc, Clock.NowTime);
    }

    [Fact]
    public void Without_a_connection_the_clock_follows_the_local_device_clock_and_the_failure_is_reported()
    {
        Const.GetTimeUrl = "http://127.0.0.1:9/time";
        using var log = Log.Capture();
        Clock.DeviceClock = StoppedDeviceClock.Create();
        var failed = false;
        // The callbacks swap roles: success fails the test. With no answer at all, the local
        // device time is used, the countdown text stays empty and the session id stays 0.
        Clock.GetServerTime(() => Assert.Fail("succeeded"), () => failed = true);
        Assert.True(game.Pump(() => failed));
        Assert.True(log.Contains("Network error - code : "));
        Assert.True(log.Contains("Failed get server time"));
        StoppedDeviceClock.AssertStartedFrom(StoppedDeviceClock.Local, Clock.NowTime);
        Assert.Equal(string.Empty, Clock.RemainTimeStringToEndDay);
        Assert.Equal(0, GlobalManagerTable.AnalyticsManager!.SessionId);
    }
}
