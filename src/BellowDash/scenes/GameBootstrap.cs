using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>Starts the game in a fresh world: the scene table, the global managers, then the first scene.</summary>
public static class GameBootstrap
{
    public static void Start(World world, string firstScene)
    {
        GameScenes.Register(world.Scenes);
        GlobalManagers.Create();
        Ui.ConnectScreens.Create();
        world.Scenes.Load(firstScene);
    }
}
