using Velmo.Engine.Core;
using Velmo.Scenes;

namespace BellowDash.Desktop;

/// <summary>
/// Points the game at its backend as soon as the embedded one accepts requests. The splash needs no backend, so it
/// plays while the backend starts; any other scene waits for it, since everything after the splash talks to it
/// (unless the game is asked to end meanwhile). A damaged data file stops the start-up at a question instead: move
/// it aside and start again from "00.Load", or quit.
/// </summary>
public sealed class BackendHandOver(BackendConnection backend, CancellationToken stop) : WorldSystem
{
    private bool pointed;
    private bool asking;
    private bool restarting;

    protected override void BeforeFrame(World world)
    {
        if (pointed || asking || (!backend.IsReady && MayWait(world.Scenes.ActiveScene)) || !backend.WaitUntilReady(stop))
        {
            return;
        }

        if (backend.Damaged is { } damaged)
        {
            Log.Warning(damaged.Message);
            asking = true;
            DamagedDataScene.Show(world, damaged.File, () =>
            {
                backend.MoveDamagedAsideAndRestart();
                asking = false;
                restarting = true;
            });
            return;
        }

        pointed = true;
        backend.PointGame();
        if (restarting)
        {
            world.Scenes.Load(Velmo.Key.Scene.Load);
        }
    }

    /// <summary>The empty scene before the first load, the splash, and the damaged-data question while it restarts.</summary>
    private static bool MayWait(Scene scene) =>
        scene.BuildIndex < 0 || scene.Name == Velmo.Key.Scene.Splash || scene.Name == DamagedDataScene.Name;
}
