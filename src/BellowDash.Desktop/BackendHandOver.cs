using Velmo.Engine.Core;

namespace BellowDash.Desktop;

/// <summary>
/// Points the game at its backend as soon as the embedded one accepts requests. The splash needs no backend, so it
/// plays while the backend starts; any other scene waits for it, since everything after the splash talks to it
/// (unless the game is asked to end meanwhile).
/// </summary>
public sealed class BackendHandOver(BackendConnection backend, CancellationToken stop) : WorldSystem
{
    private bool pointed;

    protected override void BeforeFrame(World world)
    {
        if (pointed || (!backend.IsReady && MayWait(world.Scenes.ActiveScene)) || !backend.WaitUntilReady(stop))
        {
            return;
        }

        pointed = true;
        backend.PointGame();
    }

    /// <summary>The empty scene before the first load, and the splash.</summary>
    private static bool MayWait(Scene scene) => scene.BuildIndex < 0 || scene.Name == Velmo.Key.Scene.Splash;
}
