namespace Velmo;

public static class SceneNames
{
    /// <summary>The scene name of a scene type; null for a value outside the enumeration.</summary>
    public static string? Of(SceneType sceneType) => sceneType switch
    {
        SceneType.Load => Key.Scene.Load,
        SceneType.Login => Key.Scene.Login,
        SceneType.Lobby => Key.Scene.Lobby,
        SceneType.InGame => Key.Scene.InGame,
        _ => null,
    };
}
