namespace Velmo.Engine.Core;

/// <summary>A loaded (or loading) scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal Scene(World? world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>False while the scene's builder runs and after it was unloaded; objects are live only in loaded scenes.</summary>
    public bool IsLoaded { get; internal set; }

    public IEnumerable<SceneObject> RootObjects => RootTransforms.Select(t => t.SceneObject);

    internal World? World { get; }

    internal List<Transform> RootTransforms { get; } = new();

    public override string ToString() => Name;
}
