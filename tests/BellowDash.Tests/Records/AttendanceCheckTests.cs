/*
 * Checks how the attendance record is loaded, compared and rewritten, with a signed-in device and
 * a real backend. The write tests load the record, move the game clock with ClockAt, submit a
 * score and read the stored record back past the rules. A period is the configured number of
 * hours, and its index since 1970 (the quotient) is stored with the score. Within one period and
 * event version a lower score is dropped; a new period or version replaces the record whatever the
 * score.
 */
using System.Text.Json.Nodes;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Records;

[Collection(CloudCollection.Name)]
public sealed class AttendanceCheckTests : IDisposable
{
    /// <summary>A period boundary: 2024-03-08 00:00 UTC is a whole number of 24-hour periods after 1970.</summary>
    private const long Boundary = 1709856000000;

    private readonly CloudBackend cloud;
    private readonly SignedInDevice device;

    public AttendanceCheckTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        device = new SignedInDevice(cloud);
        // xUnit builds a new instance for each case, so this puts back the static configuration
        // that some tests overwrite. A duration of 24 makes a period one UTC day.
        AttendanceCheckManager.SetConfig(JsonNode.Parse("""{"versionCode":1,"addUtcTime":9.5,"duration":24}""")!.AsObject());
    }

    public void Dispose()
    {
        device.Dispose();
    }

    private static AttendanceCheckManager Attendance => GlobalManagerTable.AttendanceCheckManager!;

    private static void ClockAt(long ms) => GlobalManagerTable.TimeManager!.SetNowTime(ms);

    private string RecordPath => "AttendanceCheck/" + device.Uid;

    private void LoadRecord()
    {
        using var log = Log.Capture();
        Attendance.LoadDataBase();
        // A missing record ends in the failed line, so waiting for either line lets a first login
        // through as well.
        Assert.True(device.Pump(() => log.Contains("AttendanceCheck Load success") || log.Contains("AttendanceCheck Load failed")));
        device.Settle(5);
    }

    /// <summary>The stored record once it matches the copy in memory (the transaction is not reported to anyone).</summary>
    private async Task<JsonObject> StoredAsync()
    {
        // The update time alone marks a match, so tests move the clock between two writes;
        // otherwise the older record would pass for the newer. An empty path reads as JSON null,
        // which fails the type test and is tried again.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            device.Game.Step();
            if (JsonNode.Parse(await cloud.ReadAsync("AttendanceCheckTest", RecordPath)) is JsonObject stored
                && stored["updateTime"]!.GetValue<long>() == Attendance.MyAttendanceCheckData!.UpdateTime)
            {
                return stored;
            }

            await Task.Delay(10);
        }

        throw new Xunit.Sdk.XunitException("the attendance record never matched the copy in memory");
    }

    [Theory]
    [InlineData(100, 80, 100, false)]
    [InlineData(100, 100, 100, true)]
    [InlineData(80, 100, 100, true)]
    public async Task Within_one_period_only_an_equal_or_better_score_rewrites_the_record(int first, int second, int kept, bool rewritten)
    {
        LoadRecord();
        ClockAt(Boundary + 3_600_000);
        using var log = Log.Capture();
        Attendance.UpdateAttendanceCheckScore(first);
        var firstWrite = await StoredAsync();
        Assert.True(log.Contains("Create leader"));

        ClockAt(Boundary + 7_200_000);
        Attendance.UpdateAttendanceCheckScore(second);
        // When the lower score is dropped, memory still matches the first record and StoredAsync
        // returns at once, so this gives a stray write time to show.
        device.Settle();
        var stored = await StoredAsync();

        Assert.Equal(kept, stored["score"]!.GetValue<int>());
        // An equal score leaves the score field as it was; the update time is what shows the
        // rewrite.
        Assert.Equal(rewritten, stored["updateTime"]!.GetValue<long>() != firstWrite["updateTime"]!.GetValue<long>());
        Assert.Equal(["quotient", "score", "updateTime", "versionCode"], stored.Select(p => p.Key).Order());
        Assert.Equal(Boundary / 86_400_000, stored["quotient"]!.GetValue<long>());
        // "addUtcTime" 9.5 counts as 9 whole hours.
        Assert.Equal((rewritten ? Boundary + 7_200_000 : Boundary + 3_600_000) + 9 * 3_600_000, stored["updateTime"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_new_period_takes_even_a_zero_score()
    {
        LoadRecord();
        // Two seconds before the boundary is period 19789 and one second after it is 19790, so a
        // gap of three seconds is enough for 0 to replace 100.
        ClockAt(Boundary - 2000);
        Attendance.UpdateAttendanceCheckScore(100);
        Assert.Equal(100, (await StoredAsync())["score"]!.GetValue<int>());

        ClockAt(Boundary + 1000);
        Attendance.UpdateAttendanceCheckScore(0);
        var stored = await StoredAsync();

        Assert.Equal(0, stored["score"]!.GetValue<int>());
        Assert.Equal(Boundary / 86_400_000, stored["quotient"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_new_event_version_takes_any_score()
    {
        LoadRecord();
        ClockAt(Boundary + 1000);
        Attendance.UpdateAttendanceCheckScore(100);
        await StoredAsync();

        // The clock stays in period 19790, so the version change is what lets 3 replace 100.
        AttendanceCheckManager.versionCode = 2;
        ClockAt(Boundary + 5000);
        Attendance.UpdateAttendanceCheckScore(3);
        var stored = await StoredAsync();

        Assert.Equal(3, stored["score"]!.GetValue<int>());
        Assert.Equal(2, stored["versionCode"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_record_read_at_login_decides_the_next_write()
    {
        var quotient = Boundary / 86_400_000;
        await cloud.PutAsync("AttendanceCheckTest", RecordPath, $$"""{"score":50,"updateTime":7,"quotient":{{quotient}},"versionCode":1}""");
        using var log = Log.Capture();
        LoadRecord();
        Assert.True(log.Contains($"score 50 verionCode 1 quotient {quotient} updateTime 7"));
        Assert.True(log.Contains("AttendanceCheck Load success"));
        Assert.False(log.Contains("AttendanceCheck Load failed"));
        Assert.Equal(50, Attendance.MyAttendanceCheckData!.Score);

        ClockAt(Boundary + 1000);
        // 49 is below the loaded 50 in the same period and version, so the stored update time
        // stays 7.
        Attendance.UpdateAttendanceCheckScore(49);
        device.Settle();
        Assert.Equal("7", await cloud.ReadAsync("AttendanceCheckTest", RecordPath + "/updateTime"));
    }

    [Fact]
    public void With_no_record_in_the_cloud_the_load_fails_and_the_copy_stays_zero()
    {
        using var log = Log.Capture();
        LoadRecord();
        Assert.True(log.Contains("AttendanceCheck Load failed"));
        Assert.False(log.Contains("AttendanceCheck Load success"));
        Assert.Equal(0, Attendance.MyAttendanceCheckData!.Score);
        Assert.Equal(0, Attendance.MyAttendanceCheckData.Quotient);
    }

    /// <summary>
    /// One second before the boundary is just under 474960 hours after 1970: over 24 that truncates
    /// to 19789, over 12 to 39579, and over -1 to -474959, toward zero. An offset of 9 does not
    /// carry the time into period 19790, and a zero duration gives int.MinValue instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(24, 0, 19789)]
    [InlineData(24, 9, 19789)]
    [InlineData(12, 0, 39579)]
    [InlineData(0, 0, int.MinValue)]
    [InlineData(-1, 0, -474959)]
    public void The_period_index_counts_whole_periods_since_1970(int duration, int utcPlus, int expected)
    {
        AttendanceCheckManager.duration = duration;
        AttendanceCheckManager.utcPlus = utcPlus;
        Assert.Equal(expected, AttendanceCheckManager.GetQuotient(Helper.ConvertFromUnixTimestamp(Boundary - 1000)));
    }
}
