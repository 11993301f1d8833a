namespace BellowDash.Tests.Run;

public sealed class PoolStockingTests
{
    [Fact]
    public void TheTitleOpensOnlyOnceEveryPoolHoldsItsFirstCopies()
    {
        using var run = new RunWorld(stepToTitle: false);

        // One copy a frame: far slower than the title's own waits.
        run.Pools.stockingMillisecondsPerFrame = 0f;
        var title = run.Popup(Velmo.Key.Popup.Title);
        for (var frame = 0; frame < 600 && title.OpenCount == 0; frame++)
        {
            run.Step();
        }

        Assert.Equal(1, title.OpenCount);
        Assert.True(run.Pools.IsStocked);
        Assert.All(run.Pools.pooledObjects, template =>
            Assert.True(run.Pools.CreatedCountOf(template.SceneObject.Name) >= Math.Max(10, template.peakCount), template.SceneObject.Name));
    }
}
