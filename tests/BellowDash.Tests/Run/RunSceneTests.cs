/*
 * Checks what building the in-game scene leaves behind: the pool templates, the optional debug
 * controls, and the clean-up when the scene is loaded again. The fixture has already loaded the
 * scene once, so tests that need a second build change a setting or keep old references, load it
 * by name and step a frame before looking.
 */
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.InGame;
using Velmo.InGame.Entity;

namespace BellowDash.Tests.Run;

public sealed class RunSceneTests : IDisposable
{
    private readonly RunWorld run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void EveryKeyTheGeneratorAndRunnerAskForHasATemplateWithItsCollider()
    {
        var keys = new List<string> { Velmo.Key.Pool.StartGround, Velmo.Key.Pool.PlayerJumpParticle };
        keys.AddRange(Enumerable.Range(3, 4).Select(cells => Velmo.Key.Pool.Ground(cells, 1)));
        for (var gap = 1; gap <= 3; gap++)
        {
            // The widest gap has no step of +2, so the keys are 5 + 5 + 4 point sets, 4 grounds
            // and 2 single ones, 20 in all.
            for (var change = -2; change <= (gap == 3 ? 1 : 2); change++)
            {
                keys.Add(Velmo.Key.Pool.GPoints(gap, change));
            }
        }

        Assert.Equal(20, keys.Count);
        Assert.All(keys, key => Assert.True(run.Pools.HasPool(key), key));
        foreach (var cells in Enumerable.Range(3, 4))
        {
            var ground = (Ground)run.Pools.Pop(Velmo.Key.Pool.Ground(cells, 1), null)!;
            Assert.Equal(Velmo.Key.Tag.Ground, ground.SceneObject.Tag);
            Assert.Equal(Velmo.Key.Layer.Ground, ground.SceneObject.Layer);
            var bounds = ground.BoxCollider!.Bounds;
            // A cell is 1.05 wide: 3 cells give 3.15 and 6 give 6.3.
            Assert.Equal(cells * 1.05f, bounds.Size.X, 3);
            Assert.True(bounds.Max.Y >= ground.Transform.Position.Y, "the walking surface is below the pivot");
            Assert.NotEmpty(ground.GetComponentsInChildren<Velmo.Engine.Rendering.SpriteRenderer>());
        }
    }

    [Fact]
    public void TheDebugButtonIsThereOnlyWithTheDebugSettingOn()
    {
        Assert.Null(SceneObject.Find("DebugCanvas"));

        // The setting is read while the scene is built, so it has to be set before the reload.
        RunDebugSettings.Instance!.showTuningPanel = true;
        run.Game.LoadScene(RunWorld.SceneName);
        run.Step();
        Assert.NotNull(SceneObject.Find("DebugCanvas/DebugButton"));
        Assert.False(SceneObject.Find("DebugCanvas/TestPanel")!.ActiveSelf);
    }

    [Fact]
    public void ASecondPoolForTheSameKeyIsRefused()
    {
        using var log = Log.Capture();
        var before = run.Pools.CreatedCount;

        run.Pools.CreatePool(run.Pools.pooledObjects[0], 5);

        Assert.True(log.Contains("Pool already exists: StartGround"));
        // The refused call must leave the existing pool as it is and create none of the five
        // copies asked for.
        Assert.Equal(before, run.Pools.CreatedCount);
    }

    [Fact]
    public void ReloadingTheSceneRemovesTheTemplatesItBuilt()
    {
        // Copied before the reload, so the old templates can still be examined once their owner is
        // gone.
        var old = SceneObject.FindObjectOfType<TemplateOwner>()!.templates.ToList();
        Assert.Equal(20, old.Count);

        run.Game.LoadScene(RunWorld.SceneName);
        run.Step();

        Assert.All(old, template => Assert.False(template.IsAlive()));
        Assert.Equal(20, SceneObject.FindObjectOfType<TemplateOwner>()!.templates.Count(t => t.IsAlive()));
        // One player and one body show that nothing of the first scene survived beside the second.
        Assert.Single(SceneObject.FindObjectsOfType<Player>());
        Assert.Single(SceneObject.FindObjectsOfType<Rigidbody2D>());
    }
}
