/*
 * Plays failed runs on a signed-in device against a cloud backend and checks what the result
 * screen shows and what going home stores. The constructor signs in, creates the user and waits
 * for that before it builds the result world on the same game. RankingTableAsync prepares the
 * ranking where a test needs one, FailRun ends a run with a score, and GoHome returns to the
 * title. The stored values are then read from the backend itself.
 */
using BellowDash.Tests.Ads;
using BellowDash.Tests.Records;
using Velmo;

namespace BellowDash.Tests.Screens;

[Collection(CloudCollection.Name)]
public sealed class ResultCloudTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly SignedInDevice device;
    private readonly ResultWorld world;

    public ResultCloudTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        device = new SignedInDevice(cloud);
        var made = false;
        GlobalManagerTable.DataManager!.UserData.NewUser(device.Uid, () => made = true);
        // User creation answers through a callback, so the game is pumped until it arrives.
        Assert.True(device.Pump(() => made));
        world = new ResultWorld(device.Game);
    }

    public void Dispose()
    {
        world.Dispose();
        device.Dispose();
    }

    private static RankingManager Ranking => GlobalManagerTable.RankingManager!;

    /// <summary>
    /// An entry is a JSON string, quotes included, that holds the score and a Unix timestamp with a
    /// comma between them.
    /// </summary>
    private static string Entry(int score, TimeSpan age) => $"\"{score},{Helper.ConvertToUnixTimestamp(Helper.NowTime - age)}\"";

    private async Task RankingTableAsync(params (string Uid, string Json)[] entries)
    {
        // A first load settles which table this install ranks in.
        var settled = false;
        // targetKey is needed for the write below, so this load has to finish first. The second
        // load then brings the written table into the manager.
        Ranking.LoadDataBase(() => settled = true);
        Assert.True(device.Pump(() => settled && !Ranking.IsLoadingDataBase));
        await cloud.PutAsync(Ranking.targetKey!, "ranking", "{" + string.Join(",", entries.Select(e => $"\"{e.Uid}\":{e.Json}")) + "}");
        var loaded = false;
        Ranking.LoadDataBase(() => loaded = true);
        Assert.True(device.Pump(() => loaded && !Ranking.IsLoadingDataBase));
    }

    private void GoHome()
    {
        // The offer on the result screen is declined first, and a second passes before home is
        // clicked.
        ResultWorld.Result.noThanksButton!.OnClick.Invoke();
        world.Game.StepSeconds(1f);
        AdsWorld.Click(ResultWorld.Result.homeButton);
        Assert.True(device.Pump(() => ResultWorld.Title.IsOpen, 20), "home never reached the title");
    }

    [Fact]
    public async Task ANewBestShowsTheRecordTextAndGoingHomeSendsItOnceAndStoresIt()
    {
        world.FailRun(3);
        Assert.True(ResultWorld.Result.newRecordText!.SceneObject.ActiveSelf);
        Assert.False(ResultWorld.Result.scoreDescriptionText!.SceneObject.ActiveSelf);

        GoHome();

        var best = Assert.Single(world.Analytics.Events, e => e.Name == "new_best_score");
        Assert.Equal([new("uid", device.Uid), new("bestScore", 3L)], best.Parameters!);
        var state = GlobalManagerTable.DataManager!.UserData.State;
        Assert.Equal(3, state.BestScore.Value);
        Assert.Equal("3", await cloud.ReadAsync(device.Facade.TargetUserDbKey, state.BestScore.path));

        // The next result of a lower score is no record, and going home sends nothing new.
        ResultWorld.Flow.StartGame();
        world.FailRun(1);
        Assert.False(ResultWorld.Result.newRecordText.SceneObject.ActiveSelf);
        GoHome();
        // The second, lower result has also gone home by now, so the count still being one shows
        // that nothing was sent again.
        Assert.Single(world.Analytics.Events, e => e.Name == "new_best_score");
    }

    [Fact]
    public async Task AScoreThatDoesNotBeatTheRankingEntryLeavesTheRankingUntouched()
    {
        var mine = Entry(50, TimeSpan.FromHours(1));
        await RankingTableAsync((device.Uid, mine), ("other", Entry(70, TimeSpan.FromHours(2))));

        world.FailRun(2);
        GoHome();

        // The whole entry is compared, so even a rewrite of the same score with a new timestamp
        // would fail.
        Assert.Equal(mine, await cloud.ReadAsync(Ranking.targetKey!, "ranking/" + device.Uid));
    }

    [Fact]
    public async Task AScoreThatBeatsTheRankingEntryIsWrittenBeforeTheTitle()
    {
        await RankingTableAsync((device.Uid, Entry(1, TimeSpan.FromHours(1))));

        world.FailRun(4);
        GoHome();

        // Only the score is compared, since the timestamp is set during the run. GoHome returns
        // when the title opens, so the write must have arrived by then.
        Assert.StartsWith("\"4,", await cloud.ReadAsync(Ranking.targetKey!, "ranking/" + device.Uid));
        Assert.Equal(4, Ranking.MyScoreData.Score);
    }

    [Fact]
    public async Task TheRankTextIsSetBeforeThePopupShows()
    {
        await RankingTableAsync(("a", Entry(90, TimeSpan.FromHours(1))), ("b", Entry(80, TimeSpan.FromHours(1))), ("c", Entry(70, TimeSpan.FromHours(1))));
        // The text is captured inside the opening event, which has to be subscribed before the run
        // fails. Reading it later could not tell whether it was set in time.
        string? atOpen = null;
        ResultWorld.Result.OnOpened += _ => atOpen = ResultWorld.Result.rankingBoard!.rankText!.Value;

        world.FailRun(2);

        Assert.Equal("4th", atOpen);
    }
}
