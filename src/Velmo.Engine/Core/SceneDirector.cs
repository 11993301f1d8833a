namespace Velmo.Engine.Core;

/// <summary>
/// The scenes a game can load, built in code by named builders with build indices, and the scenes loaded now.
/// Loads are processed one at a time, in the order asked, at the end of a frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly World world;
    private readonly List<(string Name, int BuildIndex, Action<Scene> Build)> registry = new();
    private readonly List<Scene> loaded = new();
    private readonly Queue<SceneLoadOperation> pending = new();
    private Scene? building;

    internal SceneDirector(World world)
    {
        this.world = world;
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1) { IsLoaded = true };
        Templates = new Scene(world, "Templates", -1);
        ActiveScene = new Scene(world, "Untitled", -1) { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Scenes in load order, the persistent scene last: the order in which objects are searched.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var scene in loaded)
            {
                yield return scene;
            }

            yield return PersistentScene;
        }
    }

    public Scene PersistentScene { get; }

    /// <summary>The same scenes as <see cref="LoadedScenes"/>, without an enumerator, for per-frame walks.</summary>
    internal void CopyLoadedScenes(List<Scene> into)
    {
        into.Clear();
        into.AddRange(loaded);
        into.Add(PersistentScene);
    }

    /// <summary>Holds templates: never loaded, never searched.</summary>
    internal Scene Templates { get; }

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    internal IEnumerable<Scene> AllScenes => LoadedScenes.Append(Templates);

    internal bool HasPendingLoads => pending.Count > 0;

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        if (registry.Any(r => r.Name == name || r.BuildIndex == buildIndex))
        {
            throw new InvalidOperationException($"A scene named '{name}' or with build index {buildIndex} is already registered.");
        }

        registry.Add((name, buildIndex, build));
    }

    public string? SceneNameOf(int buildIndex) =>
        registry.Where(r => r.BuildIndex == buildIndex).Select(r => r.Name).FirstOrDefault();

    public SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name, mode);
        if (registry.All(r => r.Name != name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            operation.Failed = true;
            operation.Complete();
            return operation;
        }

        pending.Enqueue(operation);
        return operation;
    }

    public SceneLoadOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadAsync(SceneNameOf(buildIndex) ?? $"#{buildIndex}", mode);

    /// <summary>Loads at the end of this frame.</summary>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(name, mode);

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Advances the front load: to 0.9 when first seen, then activation once allowed.</summary>
    internal void ProcessLoads()
    {
        while (pending.Count > 0)
        {
            var operation = pending.Peek();
            operation.Progress = 0.9f;
            if (!operation.AllowSceneActivation)
            {
                return;
            }

            pending.Dequeue();
            Activate(operation);
        }
    }

    private void Activate(SceneLoadOperation operation)
    {
        var entry = registry.First(r => r.Name == operation.SceneName);
        if (operation.Mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded)
            {
                foreach (var root in scene.RootTransforms.ToArray())
                {
                    world.DestroyNow(root.SceneObject);
                }

                scene.IsLoaded = false;
            }

            loaded.Clear();
        }

        var newScene = new Scene(world, entry.Name, entry.BuildIndex);
        loaded.Add(newScene);
        if (operation.Mode == LoadSceneMode.Single)
        {
            ActiveScene = newScene;
        }

        building = newScene;
        try
        {
            entry.Build(newScene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{entry.Name}'");
        }
        finally
        {
            building = null;
        }

        newScene.IsLoaded = true;
        foreach (var root in newScene.RootTransforms.ToArray())
        {
            world.OnActivationMaybeChanged(root.SceneObject, false);
        }

        operation.Complete();
    }
}
