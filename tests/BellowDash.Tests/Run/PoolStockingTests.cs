using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;
using Velmo.InGame.Manager;

namespace BellowDash.Tests.Run;

public sealed class PoolStockingTests
{
    /// <summary>The reset's two waits before the title opens, in frames at 60 per second.</summary>
    private const int ResetFrames = 24;

    /// <summary>
    /// One copy a frame (no floor, no room above it) is far slower than the reset's waits, so the title must wait
    /// for the pools; with shares sized from the copies' cost and no cap, they are done within the waits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 60_000f, false)]
    public void TheTitleOpensOnlyOnceEveryPoolHoldsItsFirstCopies(float floorMilliseconds, float capMilliseconds, bool titleWaits)
    {
        using var run = new RunWorld(stepToTitle: false);
        run.Pools.stockingMillisecondsPerFrame = floorMilliseconds;
        run.Pools.maxStockingMillisecondsPerFrame = capMilliseconds;
        var title = run.Popup(Velmo.Key.Popup.Title);

        var frames = StepUntilOpen(run, title, 600);

        Assert.Equal(1, title.OpenCount);
        Assert.True(titleWaits == frames > ResetFrames + 2, $"the title opened after {frames} frames");
        AssertStocked(run.Pools);
    }

    [Fact]
    public void ASecondVisitFromTheLoginBuildsFreshTemplatesAndOpensTheTitleStocked()
    {
        using var game = new GameWorld();
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
        var flow = GlobalManagerTable.FlowManager!;
        var visits = new List<List<PooledObject>>();
        for (var visit = 0; visit < 2; visit++)
        {
            flow.LoadScene(SceneType.InGame);
            Assert.True(game.Host.StepUntil(TitleIsOpen), $"visit {visit + 1}: the title did not open");
            var pools = PoolManager.Instance!;
            AssertStocked(pools);
            visits.Add(pools.pooledObjects.ToList());

            // The settings' way back to the login.
            flow.LoadScene(SceneType.Login);
            Assert.True(game.Host.StepUntil(() => SceneManager.ActiveScene.Name == Velmo.Key.Scene.Login && !flow.IsLoading));
        }

        Assert.Equal(visits[0].Count, visits[1].Count);
        Assert.All(visits[0], template => Assert.False(template.IsAlive(), "a first visit's template outlived its scene"));
        Assert.Empty(visits[0].Intersect(visits[1]));
    }

    private static bool TitleIsOpen() =>
        InGameManagerTable.PopupController?.GetPopUp(Velmo.Key.Popup.Title) is { IsOpen: true };

    private static int StepUntilOpen(RunWorld run, RecordingPopup title, int maxFrames)
    {
        var frames = 0;
        while (frames < maxFrames && title.OpenCount == 0)
        {
            run.Step();
            frames++;
        }

        return frames;
    }

    private static void AssertStocked(PoolManager pools)
    {
        Assert.True(pools.IsStocked);
        Assert.All(pools.pooledObjects, template =>
            Assert.True(pools.CreatedCountOf(template.SceneObject.Name) >= Math.Max(10, template.peakCount), template.SceneObject.Name));
    }
}
