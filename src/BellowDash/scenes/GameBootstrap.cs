using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>Starts the game in a fresh world: the scene table, the global managers, then the first scene.</summary>
public static class GameBootstrap
{
    /// <param name="globalsReady">Runs once the global managers exist, for what hooks into them.</param>
    public static void Start(World world, string firstScene, Action? globalsReady = null)
    {
        GameScenes.Register(world.Scenes);
        Action[] globals = [() => GlobalManagers.Create(), () => Ui.ConnectScreens.Create(), globalsReady ?? (() => { })];
        if (firstScene == Key.Scene.Splash)
        {
            // The splash needs none of them: it goes on screen first, and they are built while it shows.
            world.Scenes.Load(firstScene);
            world.AddSystem(new StartupSteps(globals));
            return;
        }

        foreach (var step in globals)
        {
            step();
        }

        world.Scenes.Load(firstScene);
    }
}
