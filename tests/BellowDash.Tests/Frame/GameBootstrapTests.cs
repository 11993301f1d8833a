/*
 * Checks when GameBootstrap.Start builds the global objects. With the splash as first scene, that
 * scene appears alone and the parts follow one at a time over later frames; with the load scene
 * first, they all exist by the time Start returns. Built measures progress by counting the paths
 * in Parts that can be found in the current world, and the ready callback stores that count at the
 * moment it runs.
 */
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Scenes;

namespace BellowDash.Tests.Frame;

public sealed class GameBootstrapTests : IDisposable
{
    /// <summary>What the start-up builds beside the splash, in the order the later scenes rely on.</summary>
    private static readonly string[] Parts =
    [
        GlobalManagers.ObjectName,
        GlobalManagers.ObjectName + "/GlobalCanvas",
        Velmo.Scenes.Ui.ConnectScreens.ObjectName,
        Velmo.Scenes.Ui.ConnectScreens.ObjectName + "/ConnectCanvas",
    ];

    // A bare world: the start-up registers the scene table itself.
    private readonly HeadlessHost game = new(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheSplashIsDrawnFirstAndTheGlobalsFollowAPartAFrame()
    {
        // Stays at -1 until the callback runs, which also ends the loop below; 20 frames is the
        // upper bound if it never does.
        var readyWithParts = -1;
        GameBootstrap.Start(game.World, Velmo.Key.Scene.Splash, () => readyWithParts = Built());

        game.Step();
        Assert.Equal(Velmo.Key.Scene.Splash, SceneManager.ActiveScene.Name);
        Assert.Equal(0, Built());

        var before = 0;
        for (var frame = 0; frame < 20 && readyWithParts < 0; frame++)
        {
            game.Step();
            var now = Built();
            // A frame may add none of the listed parts, but never two, which would put their cost
            // into the same frame.
            Assert.InRange(now - before, 0, 1);
            before = now;
        }

        Assert.Equal(Parts.Length, before);
        // The count taken inside the callback must be full already, so readiness is not announced
        // before the last part exists.
        Assert.Equal(Parts.Length, readyWithParts);
        Assert.Equal(Velmo.Key.Scene.Splash, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TheGlobalsBuiltAPartAFrameHoldWhatTheyHoldBuiltAtOnce()
    {
        GameBootstrap.Start(game.World, Velmo.Key.Scene.Splash);
        game.Step(20);
        var stepped = ComponentsOf(game.Find(GlobalManagers.ObjectName)!);

        using var atOnce = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        // Objects are created in the current world, so the second world is entered for this build
        // and the first one again afterwards.
        atOnce.World.Enter();
        var built = ComponentsOf(GlobalManagers.Create());
        game.World.Enter();

        // The same managers, woken in the same order: a manager finds the ones before it as it did in one frame.
        Assert.Contains(nameof(GlobalAnalyticsManager), built);
        Assert.Equal(built, stepped);
    }

    [Fact]
    public void AnyOtherFirstSceneFindsTheGlobalsBuiltBeforeIt()
    {
        var readyWithParts = -1;
        GameBootstrap.Start(game.World, Velmo.Key.Scene.Load, () => readyWithParts = Built());

        // No frame has been stepped yet, so Start itself must have built everything.
        Assert.Equal(Parts.Length, Built());
        Assert.Equal(Parts.Length, readyWithParts);
    }

    [Fact]
    public async Task ConnectTextsReadOnAWorkerAreTheOnesTheManagerWouldRead()
    {
        // Created before the background read, so this manager serves as the yardstick for the one
        // created after it.
        var own = new SceneObject("Own").AddComponent<VCLocalizeManager>();
        await VCLocalizeManager.ReadInBackground();
        var ahead = new SceneObject("Ahead").AddComponent<VCLocalizeManager>();

        foreach (var key in new[] { "Text_Btn_Login", "Text_Btn_Cancel", "Text_Connect_Setnickname_1" })
        {
            // Two managers that both lack a key would still agree with each other, so the text is
            // first checked to be a real one.
            Assert.NotEqual("NONE", ahead.GetStringByKey(key));
            Assert.Equal(own.GetStringByKey(key), ahead.GetStringByKey(key));
        }
    }

    /// <summary>
    /// Keeps the order of the components, so comparing two lists also compares the order in which
    /// they were added.
    /// </summary>
    private static List<string> ComponentsOf(SceneObject root) => root.Components.Select(c => c.GetType().Name).ToList();

    private static int Built() => Parts.Count(path => SceneObject.Find(path) is not null);
}
