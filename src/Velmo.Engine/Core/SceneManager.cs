namespace Velmo.Engine.Core;

/// <summary>Scene loading of the world in use, for game code.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Current.Scenes.ActiveScene;

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        World.Current.Scenes.LoadAsync(name, mode);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        World.Current.Scenes.LoadAsync(buildIndex, mode);

    /// <summary>Loads at the end of this frame.</summary>
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);

    public static void ReloadActiveScene() => World.Current.Scenes.Load(ActiveScene.Name);
}
