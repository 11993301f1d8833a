/*
 * Drives the ranking manager against a test backend to pin down which stored entries count, how
 * ranks are computed, when the player's own entry is reset and how a new score reaches the table.
 * xUnit builds the class anew for each test, so each one starts with its own signed-in device,
 * while the injected backend is shared by the collection. A test typically writes the table as raw
 * JSON, calls Load, which pumps frames until the manager reports back, and then reads the manager.
 * The closing theory parses ScoreData text alone.
 */
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Records;

[Collection(CloudCollection.Name)]
public sealed class RankingTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly SignedInDevice device;

    public RankingTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        device = new SignedInDevice(cloud);
    }

    public void Dispose() => device.Dispose();

    private static RankingManager Ranking => GlobalManagerTable.RankingManager!;

    /// <summary>
    /// The quotes belong to the result because it is pasted into raw JSON: Entry(70, 23 hours) is
    /// the JSON string 70,&lt;timestamp of 23 hours ago&gt;.
    /// </summary>
    private static string Entry(int score, TimeSpan age) => $"\"{score},{Helper.ConvertToUnixTimestamp(Helper.NowTime - age)}\"";

    private async Task TableAsync(params (string Uid, string Json)[] entries)
    {
        // Values go in unescaped, so the caller decides the JSON type: "\"80\"" is stored as a
        // string, "80" as a number.
        var table = string.Join(",", entries.Select(e => $"\"{e.Uid}\":{e.Json}"));
        await cloud.PutAsync("TestRanking", "ranking", "{" + table + "}");
    }

    private void Load()
    {
        var done = false;
        Ranking.LoadDataBase(() => done = true);
        // The busy flag must be up as soon as the call returns, before a frame runs, and down
        // again once the callback has been seen.
        Assert.True(Ranking.IsLoadingDataBase);
        Assert.True(device.Pump(() => done));
        Assert.False(Ranking.IsLoadingDataBase);
    }

    [Fact]
    public async Task Entries_of_the_last_day_count_and_older_malformed_or_numeric_ones_do_not()
    {
        await TableAsync(
            ("recent", Entry(70, TimeSpan.FromHours(23))),
            ("old", Entry(90, TimeSpan.FromHours(25))),
            ("noComma", "\"80\""),
            ("twoCommas", "\"80,1,2\""),
            ("badTime", "\"80,soon\""),
            ("number", "80"),
            ("badScore", Entry(0, TimeSpan.FromHours(1)).Replace("\"0,", "\"x,")));
        using var log = Log.Capture();

        Load();

        // The survivors are "recent" and "badScore": an unreadable score becomes 0 while its
        // one-hour-old time still parses, so the entry stays. An unreadable time reads as the
        // minimum date, which is far older than a day.
        Assert.Equal(2, Ranking.ScoreDataListCount);
        Assert.Equal([70, 0], Ranking.ScoreDataList.Select(e => e.Score));
        Assert.Equal(3, log.Messages(LogLevel.Error).Count(m => m == "Not Collect Format"));
        Assert.Single(log.Messages(LogLevel.Error), m => m == "Not Collect Score Format");
        Assert.True(log.Contains("Ranking Load Success"));
    }

    [Fact]
    public async Task Ties_share_the_better_rank()
    {
        await TableAsync(("a", Entry(500, TimeSpan.FromMinutes(5))), ("b", Entry(300, TimeSpan.FromMinutes(5))), ("c", Entry(300, TimeSpan.FromMinutes(5))));
        Load();

        Assert.Equal([500, 300, 300], Ranking.ScoreDataList.Select(e => e.Score));
        // A rank is one plus the number of strictly higher scores: 300 has only 500 above it,
        // while 299 has all three entries above it and comes fourth.
        Assert.Equal(2, Ranking.GetMyRanking(300));
        Assert.Equal(1, Ranking.GetMyRanking(501));
        Assert.Equal(4, Ranking.GetMyRanking(299));
    }

    [Fact]
    public async Task An_own_entry_older_than_a_day_is_reset_to_zero_at_now()
    {
        await TableAsync((device.Uid, Entry(400, TimeSpan.FromHours(30))), ("other", Entry(10, TimeSpan.FromHours(2))));
        Load();

        Assert.Equal(0, Ranking.MyScoreData.Score);
        Assert.Equal(Helper.NowTime, Ranking.MyScoreData.LastUpdateTime);
        // The expired 400 no longer counts as a best, so even 1 beats it, yet the player stays
        // listed with 0.
        Assert.True(Ranking.IsNewBestScore(1));
        Assert.Equal([10, 0], Ranking.ScoreDataList.Select(e => e.Score));
    }

    [Fact]
    public async Task A_malformed_own_entry_is_reset_too()
    {
        await TableAsync((device.Uid, "\"lots\""));
        Load();

        Assert.Equal(0, Ranking.MyScoreData.Score);
        Assert.Equal(Helper.NowTime, Ranking.MyScoreData.LastUpdateTime);
    }

    [Fact]
    public async Task A_missing_table_gives_an_empty_list_and_rank_one()
    {
        // Deleting first matters because the backend outlives the single test and may hold a table
        // already.
        await cloud.DeleteAsync("TestRanking", "ranking");
        Load();

        Assert.Equal(0, Ranking.ScoreDataListCount);
        Assert.Equal(1, Ranking.GetMyRanking(0));
    }

    [Fact]
    public async Task A_new_score_is_written_as_text_and_the_manager_stays_busy_through_the_reload()
    {
        await TableAsync((device.Uid, Entry(5, TimeSpan.FromHours(1))), ("other", Entry(20, TimeSpan.FromHours(1))));
        Load();
        // Equalling the stored best of 5 is not enough; a new best must be strictly higher.
        Assert.False(Ranking.IsNewBestScore(5));
        Assert.True(Ranking.IsNewBestScore(6));

        // Counts the checks that find the manager busy. More than one shows that the flag is held
        // across frames; had it not been raised at once, the pump would end immediately with a
        // count of 0.
        var busyFrames = 0;
        Ranking.UpdateRanking(30);
        Assert.True(device.Pump(() =>
        {
            if (Ranking.IsLoadingDataBase)
            {
                busyFrames++;
            }

            return !Ranking.IsLoadingDataBase;
        }));

        Assert.True(busyFrames > 1);
        Assert.Equal(30, Ranking.MyScoreData.Score);
        Assert.Equal(1, Ranking.GetMyRanking(30));
        // The read returns raw JSON, hence the quotes in the expected text.
        var stored = await cloud.ReadAsync("TestRanking", "ranking/" + device.Uid);
        Assert.Equal($"\"30,{Helper.ConvertToUnixTimestamp(Ranking.MyScoreData.LastUpdateTime)}\"", stored);
    }

    [Fact]
    public async Task Another_players_entry_cannot_be_overwritten_from_this_device()
    {
        await TableAsync(("other", Entry(20, TimeSpan.FromHours(1))));
        var failed = false;
        // The entry belongs to another uid, so only the failure callback is wired, and the old
        // score of 20 must still be stored afterwards.
        device.Facade.DB!.SaveDataAtOnce("TestRanking", new Dictionary<string, object> { ["ranking/other/"] = "1,1" }, null, () => failed = true);
        Assert.True(device.Pump(() => failed));
        Assert.StartsWith("\"20,", await cloud.ReadAsync("TestRanking", "ranking/other"));
    }

    [Fact]
    public async Task Outside_test_mode_the_live_table_is_used()
    {
        await cloud.PutAsync("Ranking", "ranking", "{\"live\":" + Entry(64, TimeSpan.FromHours(1)) + "}");
        // Must be switched before Load, which would otherwise read TestRanking.
        device.Facade.isTestUserDb = false;
        Load();

        Assert.Equal(RankingManager.RankingKey, Ranking.targetKey);
        Assert.Equal([64], Ranking.ScoreDataList.Select(e => e.Score));
    }

    /// <summary>
    /// Score and time fail separately: "x,0" loses only its score and "7,1.5" only its time, but
    /// "7" without a comma loses both. A null time stands for DateTime.MinValue.
    /// </summary>
    [Theory]
    [InlineData("120,1709831167000", 120, "2024-03-07T17:06:07Z")]
    [InlineData("-4,0", -4, "1970-01-01T00:00:00Z")]
    [InlineData("x,0", 0, "1970-01-01T00:00:00Z")]
    [InlineData("7", 0, null)]
    [InlineData("7,1.5", 7, null)]
    [InlineData("", 0, null)]
    public void The_text_form_is_score_comma_milliseconds(string text, int score, string? time)
    {
        var entry = new ScoreData(text);
        Assert.Equal(score, entry.Score);
        Assert.Equal(time is null ? DateTime.MinValue : DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal), entry.LastUpdateTime);
        // Only rows whose two halves were both read are expected to give back the same text.
        if (time is not null && score != 0)
        {
            Assert.Equal(text, entry.ToString());
        }
    }
}
