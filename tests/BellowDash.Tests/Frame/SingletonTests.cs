/*
 * Checks how Singleton picks, caches and replaces its instance, using an empty Counter component,
 * and that ConfigDataObject loads as one shared asset. The world is created without the global
 * managers, and the singleton tests add the objects they need themselves.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Frame;

public sealed class SingletonTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheFirstInstanceWinsAndALaterOneRemovesOnlyItself()
    {
        var first = new SceneObject("First").AddComponent<Counter>();
        var secondObject = new SceneObject("Second");
        var second = secondObject.AddComponent<Counter>();
        game.Step();

        Assert.Same(first, Counter.Instance);
        // Only the duplicate component is removed; the object that carried it stays alive.
        Assert.False(second.IsAlive());
        Assert.True(secondObject.IsAlive());
    }

    [Fact]
    public void AfterTheCachedOneIsDestroyedAnInactiveReplacementIsFound()
    {
        var first = new SceneObject("First").AddComponent<Counter>();
        // Reading Instance here makes the first counter the cached one, so the later read has to
        // notice that it was destroyed.
        Assert.Same(first, Counter.Instance);

        var spareObject = new SceneObject("Spare");
        // Deactivated before the counter is added, so a search limited to active objects would
        // miss it.
        spareObject.SetActive(false);
        var spare = spareObject.AddComponent<Counter>();
        SceneObject.Destroy(first.SceneObject);
        game.Step();

        Assert.Same(spare, Counter.Instance);
    }

    [Fact]
    public void NothingInTheScenesGivesNoInstance() => Assert.Null(Counter.Instance);

    [Fact]
    public void TheTuningAssetLoadsFromTheShippedResources()
    {
        var config = ConfigDataObject.Instance;

        Assert.NotNull(config);
        Assert.Same(config, ConfigDataObject.Instance);
        Assert.Equal(3, config.continueCount);
        Assert.Equal(-8f, config.deadPosY);
        // The thresholds must stay in the order move minimum, jump minimum, jump maximum, where
        // only the first two may be equal.
        Assert.True(config.jumpMinLoudness < config.jumpMaxLoudness);
        Assert.True(config.moveMinLoudness <= config.jumpMinLoudness);
        Assert.True(config.moveSpeed > 0 && config.gravity > 0 && config.lengthSec > 0);
    }

    private sealed class Counter : Singleton<Counter>
    {
    }
}
