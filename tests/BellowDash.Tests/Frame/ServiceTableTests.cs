/*
 * Checks how the manager tables look up their managers and how long they hold on to them. A table
 * returns the same instance while it lives and finds the replacement once it has been destroyed,
 * either directly or with its scene. Global managers outlive scene changes, and the global flow
 * manager runs one scene load at a time.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.InGame.Manager;

namespace BellowDash.Tests.Frame;

public sealed class ServiceTableTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AnAccessorKeepsItsManagerUntilItIsDestroyedThenFindsTheNewOne()
    {
        var first = GlobalManagerTable.SoundManager;
        Assert.NotNull(first);
        Assert.Same(first, GlobalManagerTable.SoundManager);

        SceneObject.Destroy(first);
        var replacement = new SceneObject("NewSounds").AddComponent<GlobalSoundManager>();
        // One frame lets the destruction and the new manager take effect before the next lookup.
        game.Step();

        Assert.Same(replacement, GlobalManagerTable.SoundManager);
    }

    [Fact]
    public void GlobalAndInGameTablesPickTheirOwnPopupController()
    {
        game.LoadScene(Velmo.Key.Scene.InGame);

        var global = GlobalManagerTable.PopupController;
        var local = InGameManagerTable.PopupController;

        Assert.NotNull(global);
        Assert.NotNull(local);
        Assert.True(global.IsGlobal);
        Assert.False(local.IsGlobal);
    }

    [Fact]
    public void TheInGameTableForgetsItsManagersWithTheScene()
    {
        game.LoadScene(Velmo.Key.Scene.InGame);
        var flow = InGameManagerTable.FlowManager;
        Assert.NotNull(flow);

        // Loading the same scene again replaces its objects, so a table that kept its old
        // reference would return a dead manager.
        game.LoadScene(Velmo.Key.Scene.InGame);

        var again = InGameManagerTable.FlowManager;
        Assert.NotNull(again);
        Assert.NotSame(flow, again);
        Assert.False(flow.IsAlive());
    }

    [Fact]
    public void ASecondLoadWhileOneRunsIsDropped()
    {
        var flow = GlobalManagerTable.FlowManager!;
        flow.LoadScene(SceneType.InGame);
        // No frame has run since the first request, so this one arrives during that load. It is
        // dropped rather than queued: InGame is still active four frames later.
        flow.LoadScene(SceneType.Login);
        game.Step(4);

        Assert.Equal(Velmo.Key.Scene.InGame, SceneManager.ActiveScene.Name);
        Assert.False(flow.IsLoading);

        flow.LoadScene(SceneType.Login);
        game.Step(4);
        Assert.Equal(Velmo.Key.Scene.Login, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void GlobalManagersSurviveSceneChanges()
    {
        var data = GlobalManagerTable.DataManager;
        game.LoadScene(Velmo.Key.Scene.Login);
        game.LoadScene(Velmo.Key.Scene.InGame);

        Assert.Same(data, GlobalManagerTable.DataManager);
        // A table could keep returning a destroyed manager, so being the same instance isn't
        // enough.
        Assert.True(data.IsAlive());
    }
}
