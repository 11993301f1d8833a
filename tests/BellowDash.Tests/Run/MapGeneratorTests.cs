/*
 * Checks how the map generator lays ground segments and point groups, how score and random draws
 * shape them, and how they return to their pools. RunWorld supplies the map, the flow manager, the
 * player and the pools. Tests either call RandomGroundSpawn directly or let entries and camera
 * movement trigger new segments. Random tests seed GameRandom first so that their draws repeat.
 * Tests that place the camera by hand first clear the camera controller's playerTransform or do so
 * before stepping, so the camera stays where it was put.
 */
using System.Numerics;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.InGame;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace BellowDash.Tests.Run;

public sealed class MapGeneratorTests : IDisposable
{
    private const float Cell = MapGenerator.CellInterval;

    private readonly RunWorld run = new();

    public void Dispose() => run.Dispose();

    private MapGenerator Map => run.Map;

    private GroundData Newest => Map.GroundDataList[^1];

    /// <summary>
    /// Scores through the flow manager one point at a time, as a run does, since the generator's
    /// difficulty follows that score.
    /// </summary>
    private void ScoreUp(int points)
    {
        for (var i = 0; i < points; i++)
        {
            run.Flow.AddGPointScore(1);
        }
    }

    [Fact]
    public void AResetLaysTheStartGroundAndThreeSixCellSegmentsWithOneCellGaps()
    {
        Assert.Equal(new[] { "StartGround", "Ground_6-1", "Ground_6-1", "Ground_6-1" }, Map.GroundList.Select(g => g.SceneObject.Name));
        // Each segment starts one gap cell and six ground cells after the previous one: 1, 1 + 7 =
        // 8, 8 + 7 = 15.
        Assert.Equal(new[] { 0f, 1 * Cell, 8 * Cell, 15 * Cell }, Map.GroundList.Select(g => g.Transform.LocalPosition.X), new ToleranceComparer());
        Assert.All(Map.GroundList, g => Assert.Equal(0f, g.Transform.LocalPosition.Y));
        // The flag stays true until a segment has been entered or passed; the start ground counts
        // as entered from the outset.
        Assert.False(Map.GroundList[0].IsFirstEnterPlayer);
        Assert.All(Map.GroundList.Skip(1), g => Assert.True(g.IsFirstEnterPlayer));

        Assert.Equal(new[] { "Gpoints(1,0)", "Gpoints(1,0)", "Gpoints(1,0)" }, Map.GPointsList.Select(g => g.SceneObject.Name));
        // A group is anchored one cell before its segment, where the gap begins: 1 - 1 = 0, 8 - 1
        // = 7, 15 - 1 = 14.
        Assert.Equal(new[] { 0f, 7 * Cell, 14 * Cell }, Map.GPointsList.Select(g => g.Transform.LocalPosition.X), new ToleranceComparer());
        // Counts cells, gaps included and the start ground left out: 3 × (1 + 6) = 21.
        Assert.Equal(21, Map.GroundCount);
    }

    [Theory]
    [InlineData(0, 3, 6)]
    [InlineData(10, 3, 6)]
    public void WithALowScoreEverySegmentIsThreeToSixCellsWide(int score, int min, int max)
    {
        ScoreUp(score);
        GameRandom.Seed(7);
        var widths = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            Map.RandomGroundSpawn();
            widths.Add(Newest.cellCount);
        }

        // Range takes a start and a count, so 3 and 6 give four values, 3 to 6. Equality demands
        // that each width turns up and no other does.
        Assert.Equal(Enumerable.Range(min, max - min + 1), widths.Order());
    }

    [Fact]
    public void AtAScoreOf200MostSegmentsAreThreeCellsWide()
    {
        ScoreUp(200);
        GameRandom.Seed(11);
        var threes = 0;
        // By the odds stated below, about 190 of these 200 segments fall under the difficulty, so
        // a lower bound of 175 leaves room for chance.
        for (var i = 0; i < 200; i++)
        {
            Map.RandomGroundSpawn();
            threes += Newest.cellCount == 3 ? 1 : 0;
        }

        // The difficulty applies unless the score draw falls under 10 (10 in 200), then any width goes.
        Assert.InRange(threes, 175, 200);
    }

    [Fact]
    public void AThreeCellGapNeverLeadsToTheTopLevel()
    {
        GameRandom.Seed(3);
        var seen = new HashSet<(int, int)>();
        for (var i = 0; i < 300; i++)
        {
            Map.RandomGroundSpawn();
            seen.Add((Newest.distance, Newest.yPos));
        }

        // Only the pair is ruled out. Finding (3, 1) and (2, 2) shows that a gap of three and a
        // level of two each still occur.
        Assert.DoesNotContain((3, 2), seen);
        Assert.Contains((3, 1), seen);
        Assert.Contains((2, 2), seen);
        Assert.All(Map.GPointsList, g => Assert.True(run.Pools.HasPool(g.SceneObject.Name)));
    }

    [Fact]
    public void AContinueLaysTheStartGroundAtTheLastEnteredLevelAndKeepsTheSegmentsAhead()
    {
        run.Start();
        GameRandom.Seed(5);
        // Each first entry lays one more segment, so two entries turn three segments into five, of
        // which three are still ahead.
        Map.GroundList[1].CollisionEnter();
        Map.GroundList[2].CollisionEnter();
        var ahead = Map.GroundDataList.Where(d => d.isFirstEnterPlayer).Select(d => (d.distance, d.cellCount, d.yPos)).ToList();
        Assert.Equal(3, ahead.Count);
        // Just before the three segments ahead comes the last one entered. Its level is set by
        // hand to 2, so that the restored start ground has a height to prove.
        var entered = Map.GroundDataList[^4];
        entered.yPos = 2;

        run.Flow.GameOver();
        run.Flow.ContinueGame();
        run.Step();

        Assert.Equal("StartGround", Map.GroundList[0].SceneObject.Name);
        Assert.Equal(2 * Cell, Map.GroundList[0].Transform.LocalPosition.Y, 3);
        Assert.Equal(2, Map.StartGroundLevel);
        // Skips the new start ground; the segments behind it must match the old ones in gap, width
        // and level.
        Assert.Equal(ahead, Map.GroundDataList.Skip(1).Select(d => (d.distance, d.cellCount, d.yPos)));
        Assert.Equal(4, Map.GroundList.Count);
        Assert.Equal(ahead.Sum(a => a.distance + a.cellCount), Map.GroundCount);

        // The runner stands on the raised start ground, not inside it.
        run.StepSeconds(0.5f);
        Assert.Equal(GameState.Game, run.Flow.GameState);
        Assert.InRange(run.Player.Transform.Position.Y, 2 * Cell + RunTemplates.Surface - 0.05f, 2 * Cell + RunTemplates.Surface + 0.05f);
    }

    [Fact]
    public void ASegmentJumpedOverStillLaysOneMoreWhenItPassesTheCamera()
    {
        run.Start();
        var skipped = Map.GroundList[1];
        var before = Map.GroundDataList.Count;
        // Puts the camera just past a segment the player never touched.
        Camera.Main!.Transform.Position = new Vector2(skipped.Transform.Position.X + 0.1f, 0f);
        SceneObject.FindObjectOfType<CameraController>()!.playerTransform = null;

        run.Step();

        Assert.False(skipped.IsFirstEnterPlayer);
        Assert.False(Map.GroundDataList[1].isFirstEnterPlayer);
        Assert.Equal(before + 1, Map.GroundDataList.Count);
        // Further frames must not lay more: the cleared flag makes passing a one-time trigger.
        run.Step(5);
        Assert.Equal(before + 1, Map.GroundDataList.Count);
    }

    [Fact]
    public void AnEndlessRunReusesItsSegmentsAndGroupsOnceThePoolsAreWarm()
    {
        run.Start();
        SceneObject.FindObjectOfType<CameraController>()!.playerTransform = null;
        // Switched off, the runner cannot touch any ground or fall while the camera races ahead.
        run.Player.SceneObject.SetActive(false);
        GameRandom.Seed(9);
        var warm = 0;
        for (var i = 0; i < 400; i++)
        {
            // The camera keeps up with the far end, so segments and groups fall behind and come back to their pools.
            Map.RandomGroundSpawn();
            Camera.Main!.Transform.Position = new Vector2(Map.GroundList[^1].Transform.Position.X - 12f, 0f);
            run.Step();
            // Taken after 101 rounds; the remaining 299 must create no object, and the list bounds
            // below show that old entries are dropped.
            if (i == 100)
            {
                warm = run.Pools.CreatedCount;
            }
        }

        Assert.Equal(warm, run.Pools.CreatedCount);
        Assert.InRange(Map.GroundList.Count, 2, 12);
        Assert.InRange(Map.GPointsList.Count, 1, 12);
    }

    [Fact]
    public void SegmentsTenUnitsBehindTheCameraGoBackToTheirPool()
    {
        run.Start();
        SceneObject.FindObjectOfType<CameraController>()!.playerTransform = null;
        var start = Map.GroundList[0];
        var first = Map.GroundList[1];

        Camera.Main!.Transform.Position = new Vector2(first.Transform.Position.X - 1f, 0f);
        run.Step();
        Assert.Same(start, Map.GroundList[0]);

        // Just over ten units past the start ground at x = 0, while the first segment, one cell
        // further on, is still within ten.
        Camera.Main.Transform.Position = new Vector2(10.01f, 0f);
        run.Step();
        Assert.DoesNotContain(start, Map.GroundList);
        Assert.True(start.IsInPool);
        Assert.False(start.SceneObject.ActiveSelf);
        Assert.Contains(first, Map.GroundList);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
