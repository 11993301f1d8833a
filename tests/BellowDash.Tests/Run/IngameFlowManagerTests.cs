/*
 * Drives the in-game flow manager through a built scene and checks its states, popups, raised
 * events and analytics. The constructor registers a test scene whose build step also subscribes a
 * recorder to each in-game event type, so `raised` holds the events in firing order. Tests load
 * that scene, step game time, call the flow manager and compare. StartAtTitle is the usual first
 * step, because it waits out the reset routine and empties `raised`. Anything the run reads from
 * storage is set before that call.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.InGame.View;
using Velmo.Scenes;
using Velmo.Services.Analytics;

namespace BellowDash.Tests.Run;

public sealed class IngameFlowManagerTests : IDisposable
{
    private const string TestScene = "InGameUnderTest";

    private readonly GameWorld game = new();
    private readonly List<InGameEventType> raised = new();
    private readonly RecordingAnalyticsService analytics = new();

    public IngameFlowManagerTests()
    {
        // The recorders are added each time the scene is built, because leaving the scene drops
        // the in-game listeners.
        game.World.Scenes.Register(TestScene, 99, scene =>
        {
            InGameScene.Build(scene);
            foreach (var type in Enum.GetValues<InGameEventType>())
            {
                EventManager.StartListening(type, _ => raised.Add(type));
            }
        });

        var analyticsManager = GlobalManagerTable.AnalyticsManager!;
        // The recorder replaces the service before initialisation is completed, so what is sent
        // from then on lands in `analytics`.
        analyticsManager.Service = analytics;
        analyticsManager.CompleteFirebaseInit();
    }

    /// <summary>
    /// Looked up on each access, so it follows the scene loaded last; a test must load the scene
    /// before using it.
    /// </summary>
    private static IngameFlowManager Flow => InGameManagerTable.FlowManager!;

    private static PopUp Popup(string key) => InGameManagerTable.PopupController!.GetPopUp(key)!;

    private static TitlePopup Title => (TitlePopup)Popup(Velmo.Key.Popup.Title);

    public void Dispose() => game.Dispose();

    [Fact]
    public void SceneStartResetsToTheTitleWithTwoScaledWaits()
    {
        game.LoadScene(TestScene);
        game.Step();

        Assert.Equal(GameState.Title, Flow.GameState);
        Assert.Equal(new[] { InGameEventType.ResetGame }, raised);
        Assert.Equal("LoadingIdle", Flow.titleLoadPanel!.CurrentState);

        // The two waits are told apart by time: the first is over by 0.3 s with the title still
        // closed, the second by 0.45 s in total.
        game.StepSeconds(0.3f);
        Assert.Equal("LoadingEnd", Flow.titleLoadPanel.CurrentState);
        Assert.False(Popup(Velmo.Key.Popup.Title).IsOpen);

        game.StepSeconds(0.15f);
        Assert.True(Title.IsOpen);
        Assert.Equal("LoadingEnd", Flow.titleLoadPanel.CurrentState);
        Assert.Equal(Vector2.One, Title.playButton!.Transform.LocalScale);
    }

    [Fact]
    public void TheResetRoutineIsFrozenWhileTimeIsFrozen()
    {
        game.LoadScene(TestScene);
        // Frozen before the first step, so none of the routine's waits can elapse during the three
        // seconds that follow.
        Time.TimeScale = 0f;
        game.StepSeconds(3f);
        Assert.False(Popup(Velmo.Key.Popup.Title).IsOpen);

        Time.TimeScale = 1f;
        game.StepSeconds(0.5f);
        Assert.True(Popup(Velmo.Key.Popup.Title).IsOpen);
    }

    [Fact]
    public void ARestartSkipsTheLoadingEndAndSaysRestart()
    {
        StartAtTitle();
        Flow.ResetGame(isReStart: true);
        // Shorter than the 0.3 s at which a first start still has its title closed, so an open
        // title here shows that the loading wait was skipped. The button scale below 1 shows it is
        // still growing.
        game.StepSeconds(0.25f);

        Assert.True(Title.IsOpen);
        Assert.Equal("Restart", Flow.titleLoadPanel!.CurrentState);
        Assert.True(Title.playButton!.Transform.LocalScale.X < 1f);
    }

    /// <summary>
    /// With a stored best of 2, points one and two are ordinary, the third passes the best and
    /// raises CompletedBestScore in place of GetGPoint, and the fourth and fifth are ordinary
    /// again. A best of 10 is not reached by three points.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { InGameEventType.CompletedBestScore, InGameEventType.GetGPoint, InGameEventType.GetGPoint, InGameEventType.GetGPoint })]
    [InlineData(2, new[] { InGameEventType.GetGPoint, InGameEventType.GetGPoint, InGameEventType.CompletedBestScore, InGameEventType.GetGPoint, InGameEventType.GetGPoint })]
    [InlineData(10, new[] { InGameEventType.GetGPoint, InGameEventType.GetGPoint, InGameEventType.GetGPoint })]
    public void TheFirstPointPastTheStoredBestCelebratesOnceThenCountsAsUsual(int storedBest, InGameEventType[] expectedEvents)
    {
        GlobalManagerTable.DataManager!.UserData.State.BestScore.UpdateLocalData(storedBest);
        StartAtTitle();
        Flow.StartGame();
        // StartGame raises an event of its own, which must not count among those of the points.
        raised.Clear();

        for (var i = 0; i < expectedEvents.Length; i++)
        {
            Flow.AddGPointScore(1);
        }

        Assert.Equal(expectedEvents, raised);
        Assert.Equal(expectedEvents.Length, Flow.CurrentScore);
        // The best only moves when it is beaten: five points over a stored 2 give 5, three points
        // under a stored 10 leave 10.
        Assert.Equal(Math.Max(storedBest, expectedEvents.Length), Flow.BestScore);
    }

    [Fact]
    public void GameOverRunsOnceAndReportsTheRun()
    {
        using var log = Log.Capture();
        StartAtTitle();
        Flow.StartGame();
        Flow.AddGPointScore(1);
        Flow.AddGPointScore(1);

        Flow.GameOver();
        // The repeated call is the point of the test: a second pass would send another
        // "ingame_end" and raise GameOver again, and the Single checks would fail.
        Flow.GameOver();

        Assert.Equal(GameState.GameOver, Flow.GameState);
        var end = Assert.Single(analytics.Events, e => e.Name == "ingame_end");
        Assert.Equal(new[] { "uid", "score", "bestScore", "utc" }, end.Parameters!.Select(p => p.Name));
        Assert.Equal(2L, end.Parameters![1].Value);
        Assert.Equal(2L, end.Parameters[2].Value);
        // Only the shape of the time is checked, since its value depends on when the test runs.
        Assert.Matches(@"^UTC \d{4}-\d{2}-\d{2} \d{2}:\d{2}$", (string)end.Parameters[3].Value!);
        Assert.True(GlobalManagerTable.SoundManager!.IsPlayingSFX(Velmo.Key.Sound.Die));
        Assert.Single(raised, e => e == InGameEventType.GameOver);
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Const : ", StringComparison.Ordinal));
        Assert.Equal(2, GlobalManagerTable.AttendanceCheckManager!.MyAttendanceCheckData!.Score);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void StartGameOpensTheTutorialUntilTheFirstJump(int isTutorial, bool expectOpen)
    {
        // Written before the scene loads: 0 sends StartGame into the tutorial, 1 straight into the
        // game.
        Prefs.SetInt("isTutorial", isTutorial);
        StartAtTitle();

        Flow.StartGame();

        Assert.Equal(expectOpen ? GameState.Tutorial : GameState.Game, Flow.GameState);
        Assert.Equal(InGameEventType.StartGame, raised[^1]);
        Assert.Equal("GameStart", Flow.titleLoadPanel!.CurrentState);
        Assert.False(Popup(Velmo.Key.Popup.Title).IsOpen);
        Assert.Equal(expectOpen, Popup(Velmo.Key.Popup.Tutorial).IsOpen);
    }

    [Fact]
    public void AContinueKeepsTheScoreAndResumesAfterAScaledWait()
    {
        // With a best of 0 the first point already celebrates, so the point after the continue
        // must be an ordinary one. That proves the celebration is not armed again.
        GlobalManagerTable.DataManager!.UserData.State.BestScore.UpdateLocalData(0);
        StartAtTitle();
        Flow.StartGame();
        Flow.AddGPointScore(1);
        Flow.GameOver();
        raised.Clear();

        Flow.ContinueGame();
        Assert.Equal(new[] { InGameEventType.ContinueGame }, raised);
        // Brackets the wait: still GameOver after 0.15 s, back in Game after 0.25 s.
        game.StepSeconds(0.15f);
        Assert.Equal(GameState.GameOver, Flow.GameState);
        game.StepSeconds(0.1f);
        Assert.Equal(GameState.Game, Flow.GameState);

        Flow.AddGPointScore(1);
        Assert.Equal(2, Flow.CurrentScore);
        Assert.Equal(InGameEventType.GetGPoint, raised[^1]);
        Assert.DoesNotContain(InGameEventType.CompletedBestScore, raised);
    }

    [Fact]
    public void LeavingTheSceneClearsEveryInGameListener()
    {
        StartAtTitle();
        // Makes sure there are listeners to lose; otherwise the last check could pass on an empty
        // dictionary.
        Assert.NotEmpty(EventManager.EventDictionary);

        game.LoadScene(Velmo.Key.Scene.Login);

        // Keys begin with the event type's name, so listeners of other event types may stay.
        Assert.DoesNotContain(EventManager.EventDictionary.Keys, k => k.StartsWith("Velmo.InGameEventType_", StringComparison.Ordinal));
    }

    private void StartAtTitle()
    {
        game.LoadScene(TestScene);
        // Longer than the 0.45 s within which the title opens; the clear then drops the ResetGame
        // event.
        game.StepSeconds(0.5f);
        raised.Clear();
    }
}
