using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void HooksRunInTheDocumentedOrderAcrossAFrame()
    {
        var journal = new List<string>();
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>(p => p.Journal = journal);

        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable" }, journal);

        // 1/50 s frames: exactly one fixed step per frame.
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable", "probe.Start", "probe.FixedUpdate", "probe.Update", "probe.LateUpdate" }, journal);

        journal.Clear();
        SceneObject.Destroy(obj);
        Assert.Empty(journal);
        Assert.False(obj.IsDestroyed);
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "probe.FixedUpdate", "probe.Update", "probe.LateUpdate", "probe.OnDisable", "probe.OnDestroy" }, journal);
        Assert.True(obj.IsDestroyed);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void RoutinesRunAfterUpdatesAndBeforeLateUpdates()
    {
        var journal = new List<string>();
        var obj = new SceneObject("A");
        var probe = obj.AddComponent<Probe>(p => p.Journal = journal);
        host.Step();
        journal.Clear();

        probe.StartRoutine(Body());
        host.Step();

        Assert.Equal(new[] { "routine.first", "probe.Update", "routine.second", "probe.LateUpdate" }, journal.Where(e => !e.Contains("Fixed")));

        IEnumerator Body()
        {
            journal.Add("routine.first");
            yield return null;
            journal.Add("routine.second");
        }
    }

    [Fact]
    public void InactiveObjectsWakeOnlyWhenActivated()
    {
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent.Transform);
        child.AddComponent<Probe>(p => p.Journal = journal);
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable" }, journal);

        parent.SetActive(false);
        Assert.Equal("probe.OnDisable", journal[^1]);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesButWasAwoken()
    {
        var journal = new List<string>();
        var probe = new SceneObject("A").AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            p.Enabled = false;
        });
        host.Step(3);
        Assert.Equal(new[] { "probe.Awake" }, journal);

        probe.Enabled = true;
        host.Step();
        Assert.Contains("probe.Start", journal);
        Assert.Contains("probe.Update", journal);
    }

    [Fact]
    public void InstantiateCopiesTreeNamesCloneAndRemapsInnerReferences()
    {
        var template = SceneObject.CreateTemplate("Ground_6-1");
        var child = new SceneObject("Cell", template.Transform);
        var outer = template.AddComponent<Probe>(p => p.Label = "outer");
        var inner = child.AddComponent<Probe>(p => p.Label = "inner");
        outer.Partner = inner;
        template.Transform.LocalPosition = new(3, 4);

        var copy = SceneObject.Instantiate(template);

        Assert.Equal("Ground_6-1(Clone)", copy.Name);
        Assert.Equal("Cell", copy.Transform.GetChild(0).SceneObject.Name);
        var copiedOuter = copy.GetComponent<Probe>()!;
        Assert.NotSame(outer, copiedOuter);
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Probe>(), copiedOuter.Partner);
        Assert.NotSame(outer.Journal, copiedOuter.Journal);
        Assert.Equal(new System.Numerics.Vector2(3, 4), copy.Transform.Position);
        Assert.Contains("outer.Awake", copiedOuter.Journal);
        Assert.Empty(outer.Journal);
    }

    [Fact]
    public void AnInactiveCopySleepsUntilFirstActivatedAndKeepsItsInnerReferences()
    {
        var template = SceneObject.CreateTemplate("Coins");
        var child = new SceneObject("Coin", template.Transform);
        var journal = new List<string>();
        var outer = template.AddComponent<Probe>(p => p.Label = "outer");
        var inner = child.AddComponent<Probe>(p => p.Label = "inner");
        outer.Partner = inner;

        var copiedOuter = SceneObject.InstantiateInactive(outer);
        var copiedInner = copiedOuter.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!;
        copiedOuter.Journal = journal;
        copiedInner.Journal = journal;
        host.Step();

        Assert.Equal("Coins(Clone)", copiedOuter.SceneObject.Name);
        Assert.False(copiedOuter.SceneObject.ActiveSelf);
        Assert.True(copiedInner.SceneObject.ActiveSelf);
        Assert.Same(copiedInner, copiedOuter.Partner);
        Assert.True(template.ActiveSelf);
        Assert.Empty(journal);

        copiedOuter.SceneObject.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "outer.Awake", "outer.OnEnable", "inner.Awake", "inner.OnEnable", "outer.Start", "inner.Start" },
            journal.Where(e => !e.EndsWith("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASystemAddedInAnotherSystemsHookRunsFromThatHookOn()
    {
        var journal = new List<string>();
        var late = new JournalSystem("late", journal);
        host.World.AddSystem(new JournalSystem("first", journal, add: late));

        host.Step();
        host.Step();

        Assert.Equal(new[] { "first.BeforeFrame", "late.BeforeFrame", "late.EndFrame", "first.BeforeFrame", "late.BeforeFrame", "late.EndFrame" }, journal);
    }

    private sealed class JournalSystem(string label, List<string> journal, WorldSystem? add = null) : WorldSystem
    {
        private WorldSystem? pending = add;

        protected internal override void BeforeFrame(World world)
        {
            journal.Add(label + ".BeforeFrame");
            if (pending is not null)
            {
                world.AddSystem(pending);
                pending = null;
            }
        }

        protected internal override void EndFrame(World world)
        {
            if (label == "late")
            {
                journal.Add(label + ".EndFrame");
            }
        }
    }

    [Fact]
    public void TemplatesAreNeverFoundAndNeverWake()
    {
        var template = SceneObject.CreateTemplate("T");
        var probe = template.AddComponent<Probe>();
        host.Step();

        Assert.Empty(probe.Journal);
        Assert.Null(SceneObject.FindObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveUnlessAsked()
    {
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Probe>(p => p.Label = "hidden");
        hidden.SetActive(false);
        new SceneObject("Shown").AddComponent<Probe>(p => p.Label = "shown");

        Assert.Equal("shown", SceneObject.FindObjectOfType<Probe>()!.Label);
        Assert.Equal("hidden", SceneObject.FindObjectOfType<Probe>(includeInactive: true)!.Label);
        Assert.Equal(new[] { "hidden", "shown" }, SceneObject.FindObjectsOfType<Probe>(true).Select(p => p.Label));
    }

    [Fact]
    public void DestroyedComponentReadsAsMissingAfterTheFrame()
    {
        var obj = new SceneObject("A");
        var probe = obj.AddComponent<Probe>();
        SceneObject.Destroy(probe);
        Assert.Same(probe, obj.GetComponent<Probe>());

        host.Step();

        Assert.Null(obj.GetComponent<Probe>());
        Assert.False(probe.IsAlive());
        Assert.True(obj.IsAlive());
    }

    [Fact]
    public void SiblingOrderAndPathsFollowTheHierarchy()
    {
        var root = new SceneObject("Canvas");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", root.Transform);
        b.Transform.SetAsFirstSibling();

        Assert.Equal(new[] { "B", "A" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(a, host.Find("Canvas/A"));
        Assert.Null(host.Find("Canvas/C"));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void SetParentKeepsWorldPosition()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new(10, 0);
        parent.Transform.LocalScale = new(2, 2);
        var child = new SceneObject("C");
        child.Transform.LocalPosition = new(14, 2);

        child.Transform.SetParent(parent.Transform);

        Assert.Equal(new System.Numerics.Vector2(2, 1), child.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector2(14, 2), child.Transform.Position);
    }
}
