using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>The game's scenes in build order, each built in code by its own builder.</summary>
public static class GameScenes
{
    public static void Register(SceneDirector scenes)
    {
        scenes.Register(Key.Scene.Splash, 0, SplashScene.Build);
        scenes.Register(Key.Scene.Load, 1, LoadScene.Build);
        scenes.Register(Key.Scene.Login, 2, LoginScene.Build);
        scenes.Register(Key.Scene.Lobby, 3, LobbyScene.Build);
        scenes.Register(Key.Scene.InGame, 4, InGameScene.Build);
    }

    /// <summary>
    /// Makes ahead what a scene's build can take ready-made, in the frame before the one that builds it: the frame
    /// that tears the old scene down and builds the new one is then no longer the longest of the move.
    /// </summary>
    public static void Prepare(string name)
    {
        if (name == Key.Scene.InGame)
        {
            InGameRunBuilder.PrepareTemplates();
        }
    }
}
