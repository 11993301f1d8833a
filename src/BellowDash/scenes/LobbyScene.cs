using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>Named in the scene table and never loaded by the game.</summary>
public static class LobbyScene
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject("Lobby");
    }
}
