/*
 * Checks which events the analytics manager passes to its service and in what form, using a
 * recorder that keeps them in a list. The constructor plugs the recorder in after the game is
 * built, because Manager reads the global table. Events reach the recorder only after
 * CompleteFirebaseInit, so the place of that call in each test decides what can be observed.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.Scenes;
using Velmo.Services.Analytics;

namespace BellowDash.Tests.Ads;

public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly RecordingAnalyticsService analytics = new();

    public AnalyticsManagerTests() => Manager.Service = analytics;

    public void Dispose() => game.Dispose();

    private static GlobalAnalyticsManager Manager => GlobalManagerTable.AnalyticsManager!;

    [Fact]
    public void TheStartEventsGoOutBareAndQuittingWithAnEmptyList()
    {
        Manager.CompleteFirebaseInit();
        Manager.SendEvent(Velmo.Key.Analytics.Event.StartApp);
        Manager.SendEventParam(Velmo.Key.Analytics.Event.StartGame, []);
        game.World.NotifyQuit();

        // Collection also checks the count, so a fourth event would fail the test. SendEvent
        // leaves the parameters null, while the start and quit events carry a list of length zero.
        Assert.Collection(analytics.Events,
            e => Assert.Equal(new AnalyticsEvent("start_app", null), e),
            e => Assert.Equal(("start_game", 0), (e.Name, e.Parameters!.Count)),
            e => Assert.Equal(("quit_game", 0), (e.Name, e.Parameters!.Count)));
    }

    [Fact]
    public void NothingIsSentOrKeptBeforeTheCloudStarted()
    {
        Manager.SendEvent(Velmo.Key.Analytics.Event.StartApp);
        Manager.SendEventParam(Velmo.Key.Analytics.Event.NewBestScore, [new EventParam("bestScore", 3L)]);
        game.World.NotifyQuit();
        Manager.CompleteFirebaseInit();

        // Completing the start last shows that the three earlier events, quitting included, were
        // dropped and not queued for later.
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void AMissingParameterArrayCountsAsEmptyAndEachTypeKeepsItsForm()
    {
        Manager.CompleteFirebaseInit();
        Manager.SendEventParam("a", null);
        // 1L << 40 is 1,099,511,627,776, too large for an int, so any narrowing on the way would
        // change the value.
        Manager.SendEventParam("b", [new EventParam("s", "text"), new EventParam("l", 1L << 40), new EventParam("d", 0.25), new EventParam("n", (string?)null)]);

        Assert.Empty(analytics.Events[0].Parameters!);
        Assert.Equal([new AnalyticsParameter("s", "text"), new AnalyticsParameter("l", 1L << 40), new AnalyticsParameter("d", 0.25), new AnalyticsParameter("n", null)],
            analytics.Events[1].Parameters);
    }

    [Fact]
    public void ARunThatEndsTwiceReportsItsEndOnce()
    {
        Manager.CompleteFirebaseInit();
        game.World.Scenes.Register("AnalyticsRun", 97, InGameScene.Build);
        game.LoadScene("AnalyticsRun");
        game.StepSeconds(0.6f);
        var flow = InGameManagerTable.FlowManager!;
        flow.StartGame();
        flow.AddGPointScore(1);
        flow.AddGPointScore(1);

        flow.GameOver();
        flow.GameOver();

        var end = Assert.Single(analytics.Events, e => e.Name == "ingame_end");
        Assert.Equal(["uid", "score", "bestScore", "utc"], end.Parameters!.Select(p => p.Name));
        Assert.Null(end.Parameters![0].Value);
        // Two additions of 1 give a score of 2, and the reported best score has already been
        // raised to it.
        Assert.Equal(2L, end.Parameters[1].Value);
        Assert.Equal(2L, end.Parameters[2].Value);
        Assert.Matches(@"^UTC \d{4}-\d{2}-\d{2} \d{2}:\d{2}$", (string)end.Parameters[3].Value!);
    }
}
