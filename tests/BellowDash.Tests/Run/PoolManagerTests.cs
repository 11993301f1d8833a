/*
 * Tests the object pool by itself, in a world without the global managers and with one small
 * template, Crate. The pool stocks copies over several frames or at once through StockAll; Pop
 * takes one out and resets it, Push puts it back under the holder named after the template. Crate
 * logs its hooks, which shows when a copy wakes and resets. CreatedCount separates reuse from
 * creation, since it grows when a new copy is made.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Run;

public sealed class PoolManagerTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);
    private readonly PoolManager pools;

    public PoolManagerTests()
    {
        var template = SceneObject.CreateTemplate("Crate");
        _ = new SceneObject("Lid", template.Transform);
        var crate = template.AddComponent<Crate>();
        pools = new SceneObject("Pools").AddComponent<PoolManager>(p => p.pooledObjects.Add(crate));
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The pooled type under test; its log and counter show the order of hooks and how often Pop
    /// has reset a copy.
    /// </summary>
    public sealed class Crate : PooledObject
    {
        public int Resets;

        /// <summary>The hooks this copy ran, in order.</summary>
        public List<string> Seen = new();

        public override void Reset()
        {
            Resets++;
            Seen.Add("Reset");
        }

        protected override void Awake() => Seen.Add("Awake");

        protected override void OnEnable() => Seen.Add("OnEnable");
    }

    /// <summary>Steps frames until the pools hold their first copies; a bound keeps a fault from hanging the run.</summary>
    private static void StepUntilStocked(GameWorld world, PoolManager manager)
    {
        for (var frame = 0; frame < 1000 && !manager.IsStocked; frame++)
        {
            world.Step();
        }

        Assert.True(manager.IsStocked, "the pools were not stocked within 1,000 frames");
    }

    [Fact]
    public void EachTemplateIsStockedOverFramesWithTenSleepingCopiesNamedAsTheTemplateUnderItsHolder()
    {
        StepUntilStocked(game, pools);
        var holder = pools.Transform.Find("Crate")!;

        Assert.Equal(10, holder.ChildCount);
        Assert.All(holder.Children, child =>
        {
            Assert.Equal("Crate", child.SceneObject.Name);
            Assert.False(child.SceneObject.ActiveSelf);
            var crate = child.SceneObject.GetComponent<Crate>()!;
            Assert.True(crate.IsInPool);
            // An empty log means stocking has not even run Awake, so that cost falls on the first
            // Pop.
            Assert.Empty(crate.Seen);
        });
        Assert.Equal(10, pools.CreatedCount);
    }

    [Fact]
    public void AStockedCopyWakesWhenFirstTakenOutBeforeItsReset()
    {
        StepUntilStocked(game, pools);

        var crate = (Crate)pools.Pop("Crate", null)!;
        pools.Push(crate, "");
        pools.Pop("Crate", null);

        // Awake runs once, on the first Pop; the second Pop repeats OnEnable and Reset. Enabling
        // comes before Reset, so Reset can rely on what Awake set up.
        Assert.Equal(new[] { "Awake", "OnEnable", "Reset", "OnEnable", "Reset" }, crate.Seen);
    }

    [Fact]
    public void CopiesTakenOutWhileStockingCountTowardsTheFirstTen()
    {
        // Popping before any frame has been stepped forces three copies into being. Stocking then
        // adds seven, not ten, because it counts copies made and not copies waiting.
        var early = Enumerable.Range(0, 3).Select(_ => pools.Pop("Crate", null)!).ToList();

        StepUntilStocked(game, pools);

        Assert.Equal(10, pools.CreatedCount);
        Assert.Equal(7, pools.Transform.Find("Crate")!.ChildCount);
        Assert.All(early, crate => Assert.Equal(new[] { "Awake", "OnEnable", "Reset" }, ((Crate)crate).Seen));
    }

    [Fact]
    public void StockAllMakesTheMissingCopiesAtOnce()
    {
        pools.Pop("Crate", null);

        pools.StockAll();
        // The second call must add nothing: one copy is out, nine are waiting, and the total stays
        // at 10.
        pools.StockAll();

        Assert.True(pools.IsStocked);
        Assert.Equal(10, pools.CreatedCount);
        Assert.Equal(9, pools.Transform.Find("Crate")!.ChildCount);
    }

    /// <summary>
    /// The stock is the larger of 10 and peakCount: 0 and 4 still give 10, while 64 gives 64.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(4, 10)]
    [InlineData(64, 64)]
    public void ATemplateWithAHigherPeakIsStockedWithThatManyCopies(int peak, int expected)
    {
        // One pool manager at a time: the first one made stays.
        SceneObject.Destroy(pools.SceneObject);
        game.Step();
        var template = SceneObject.CreateTemplate("Spark");
        var spark = template.AddComponent<Crate>(c => c.peakCount = peak);
        var sparks = new SceneObject("SparkPools").AddComponent<PoolManager>(p => p.pooledObjects.Add(spark));
        StepUntilStocked(game, sparks);

        Assert.Equal(expected, sparks.Transform.Find("Spark")!.ChildCount);
        // Taking out the whole stock must not create another copy, so the count still equals the
        // expected number.
        for (var i = 0; i < expected; i++)
        {
            sparks.Pop("Spark", null);
        }

        Assert.Equal(expected, sparks.CreatedCountOf("Spark"));
    }

    [Fact]
    public void AnEleventhPopCreatesACopyNamedExactlyAsTheTemplate()
    {
        // ToList runs the pops once; left lazy, each later pass over the query would pop again.
        var taken = Enumerable.Range(0, 11).Select(_ => pools.Pop("Crate", null)!).ToList();

        Assert.Equal(11, taken.Distinct().Count());
        Assert.All(taken, crate =>
        {
            Assert.Equal("Crate", crate.SceneObject.Name);
            Assert.True(crate.SceneObject.ActiveInHierarchy);
            Assert.False(crate.IsInPool);
        });
        Assert.Equal(11, pools.CreatedCount);

        foreach (var crate in taken)
        {
            pools.Push(crate, "");
        }

        // With all eleven returned, eleven more pops must reuse them, so the total stays at 11.
        for (var i = 0; i < 11; i++)
        {
            pools.Pop("Crate", null);
        }

        Assert.Equal(11, pools.CreatedCount);
    }

    [Fact]
    public void PushingTheSameObjectTwiceKeepsOneEntry()
    {
        var crate = pools.Pop("Crate", null)!;
        pools.Push(crate, null);
        // Pushed again with the other kind of empty argument. A duplicate entry would hand the
        // same crate to two owners, which the second Pop below would reveal.
        pools.Push(crate, "");

        var first = pools.Pop("Crate", null);
        var second = pools.Pop("Crate", null);

        Assert.Same(crate, first);
        Assert.NotSame(crate, second);
    }

    [Fact]
    public void PopResetsOnEveryTakeAndPlacesUnderTheParentKeepingTheWorldPosition()
    {
        StepUntilStocked(game, pools);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector2(5f, 1f);
        var crate = (Crate)pools.Pop("Crate", null)!;
        crate.Transform.Position = new Vector2(2f, 2f);
        pools.Push(crate, "");

        var again = (Crate)pools.Pop("Crate", parent.Transform)!;

        Assert.Same(crate, again);
        // One reset for each of the two pops; Push adds none.
        Assert.Equal(2, again.Resets);
        Assert.Same(parent.Transform, again.Transform.Parent);
        Assert.Equal(new Vector2(2f, 2f), again.Transform.Position);
        // World (2, 2) under a parent at (5, 1) gives local (-3, 1): the parent changes but the
        // crate does not move.
        Assert.Equal(new Vector2(-3f, 1f), again.Transform.LocalPosition);
    }

    [Fact]
    public void AKeyWithoutATemplateLogsTheErrorAndGivesNothing()
    {
        using var log = Log.Capture();

        Assert.Null(pools.Pop("Ground_7-1", null));
        Assert.Contains("Prefab doesnt exist on pool: Ground_7-1", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ExtensionsPopTakesTheLastElement()
    {
        var list = new List<int> { 1, 2, 3 };

        Assert.Equal(3, list.Pop());
        // Pop also removes the element it returns, so the list is one shorter.
        Assert.Equal(new[] { 1, 2 }, list);
    }
}
