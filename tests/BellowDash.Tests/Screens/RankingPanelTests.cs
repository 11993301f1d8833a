/*
 * Builds a ranking panel on a bare canvas, hands the ranking manager a made-up score table and
 * checks the rank text and the gauge that grows for it. LoadRanking has to come first, because the
 * panel ranks a score against the loaded entries. The gauge starts at 0 and grows over time, so
 * each test steps the game for longer than its rank needs before it reads the final height.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.InGame.View;
using Velmo.Scenes.Ui;
using Velmo.Services.Database;

namespace BellowDash.Tests.Screens;

public sealed class RankingPanelTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly RankingPanel panel;

    public RankingPanelTests()
    {
        var canvas = SceneObject.Create<Velmo.Engine.UI.RectTransform>("Canvas");
        canvas.AddComponent<Velmo.Engine.UI.Canvas>();
        panel = RankingPanelView.Build(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        game.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>Loads a score table of other players with the given scores, all entered just now.</summary>
    private static void LoadRanking(IEnumerable<int> scores)
    {
        var table = new JsonObject();
        var i = 0;
        foreach (var score in scores)
        {
            table["player" + i++] = new ScoreData(score, GlobalManagerTable.TimeManager!.NowTime).ToString();
        }

        // The client only supplies the reference that the snapshot is built on. The table goes
        // straight into the manager's callback.
        using var client = new DatabaseClient(new Uri("http://127.0.0.1:9/"));
        GlobalManagerTable.RankingManager!.LoadRankingCallBack(new DataSnapshot(client.RootReference.Child("ranking"), table), null);
    }

    [Fact]
    public void RankFiftyOfNinetyNineFillsHalfTheBarAboveTheFloor()
    {
        LoadRanking(Enumerable.Range(1, 99));
        using var log = Log.Capture();

        // The 49 scores from 51 to 99 are higher, and the equal entry does not count against the
        // player, so 50 ranks 50th.
        panel.SetRankingText(50);
        panel.PlayRankingGauge(50);
        Assert.Equal(0f, panel.rankGaugeTrm!.SizeDelta.Y);
        game.StepSeconds(0.1f);

        Assert.Equal("50th", panel.rankText!.Value);
        // Half of the range from 10 to 217 is added to the floor: 10 + 0.5 × 207 = 113.5.
        Assert.Equal(113.5f, panel.rankGaugeTrm.SizeDelta.Y, 3);
        Assert.Contains("113.5: PlayRankingGauge", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ABestScoreGetsTheFullBarOverThreeSeconds()
    {
        LoadRanking(new[] { 10, 20, 30 });

        panel.SetRankingText(31);
        panel.PlayRankingGauge(31);
        game.StepSeconds(1.5f);
        var halfway = panel.rankGaugeTrm!.SizeDelta.Y;
        game.StepSeconds(1.6f);

        Assert.Equal("1st", panel.rankText!.Value);
        // The wide range asks only that the gauge is on its way at 1.5 of its 3 seconds, whatever
        // the curve of its growth.
        Assert.InRange(halfway, 20f, 200f);
        Assert.Equal(217f, panel.rankGaugeTrm.SizeDelta.Y, 3);
        Assert.True(panel.rankGaugeTrm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AScoreBelowEveryEntryGetsTheFloor()
    {
        LoadRanking(new[] { 10, 20, 30 });

        panel.SetRankingText(5);
        panel.PlayRankingGauge(5);
        // Rank 4 takes 3 / 4 = 0.75 seconds, so the gauge has stopped by now.
        game.StepSeconds(1f);

        Assert.Equal("4th", panel.rankText!.Value);
        Assert.Equal(10f, panel.rankGaugeTrm!.SizeDelta.Y, 3);
        Assert.Equal(70f, panel.rankGaugeTrm.SizeDelta.X);
    }
}
