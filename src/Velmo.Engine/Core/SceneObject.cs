namespace Velmo.Engine.Core;

/// <summary>
/// A named node of a scene: a transform, a list of components, a tag, a layer and an active flag.
/// Objects are created into the scene being built (or the active scene), under a parent, or as templates
/// that live outside every loaded scene and are only ever copied with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();

    public SceneObject(string name, Transform? parent = null)
        : this(name, parent, new Transform())
    {
    }

    private SceneObject(string name, Transform? parent, Transform transform)
        : this(name, parent?.SceneObject.Scene ?? World.Current.Scenes.SceneForNewObjects, transform)
    {
        if (parent is not null)
        {
            Transform.SetParentRaw(parent);
            parent.AttachChild(Transform);
        }
        else
        {
            Scene.RootTransforms.Add(Transform);
        }

        World?.OnActivationMaybeChanged(this, false);
    }

    private SceneObject(string name, Scene scene, Transform transform)
    {
        Name = name;
        Scene = scene;
        Transform = transform;
        transform.SceneObject = this;
        components.Add(transform);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself, every ancestor active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!ActiveSelf || IsDestroyed)
            {
                return false;
            }

            var parent = Transform.Parent;
            return parent is null ? Scene.IsLoaded : parent.SceneObject.ActiveInHierarchy;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Active itself and every ancestor active, whether or not the scene is loaded (templates included).</summary>
    private bool ActiveInChain => ActiveSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInChain);

    internal World? World => Scene.World;

    internal List<Transform> RootList => Scene.RootTransforms;

    /// <summary>An object outside every loaded scene, kept only to be copied (a "prefab").</summary>
    public static SceneObject CreateTemplate(string name, bool active = true)
    {
        var obj = new SceneObject(name, World.Current.Scenes.Templates, new Transform());
        obj.Scene.RootTransforms.Add(obj.Transform);
        obj.ActiveSelf = active;
        return obj;
    }

    /// <summary>Creates an object whose transform is of a derived type (UI objects use a rect transform).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null)
        where TTransform : Transform, new() => new(name, parent, new TTransform());

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        World?.OnActivationMaybeChanged(this, wasActive);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component; <paramref name="configure"/> runs before its creation hook, so fields set there are
    /// already in place when Awake runs on an object that is live.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        configure?.Invoke(component);
        World?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>Depth-first from this object, itself first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInChain)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>This object first, then each ancestor up to the root.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    /// <summary>Copies <paramref name="template"/> with its children and components under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent);

    public static T Instantiate<T>(T template, Transform? parent = null)
        where T : Component
    {
        ObjectCloner.Clone(template.SceneObject, parent, out var map);
        return (T)map[template];
    }

    /// <summary>
    /// A copy whose root starts inactive whatever the template's state: nothing in it wakes (no creation or enable
    /// hook) until it is first activated. Stocking a pool this way costs only the copy.
    /// </summary>
    public static T InstantiateInactive<T>(T template, Transform? parent = null)
        where T : Component
    {
        ObjectCloner.Clone(template.SceneObject, parent, active: false, out var map);
        return (T)map[template];
    }

    /// <summary>Destroys the object with its children at the end of this frame.</summary>
    public static void Destroy(SceneObject obj) => obj.World?.QueueDestroy(obj);

    /// <summary>Removes a single component at the end of this frame.</summary>
    public static void Destroy(Component component) => component.SceneObject.World?.QueueDestroy(component);

    /// <summary>Keeps a root object alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.SceneObject;
        }

        root.MoveToScene(World.Current.Scenes.PersistentScene);
        if (!root.Scene.RootTransforms.Contains(root.Transform))
        {
            foreach (var scene in World.Current.Scenes.AllScenes)
            {
                scene.RootTransforms.Remove(root.Transform);
            }

            root.Scene.RootTransforms.Add(root.Transform);
        }
    }

    /// <summary>Finds an object by a slash-separated path from a root of any loaded scene, inactive ones included.</summary>
    public static SceneObject? Find(string path) => World.Current.FindByPath(path);

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    internal static SceneObject CreateDetached(string name, Transform transform) => new(name, World.Current.Scenes.Templates, transform);

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    internal void SetActiveSelfRaw(bool active) => ActiveSelf = active;

    internal void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInChain)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }
}
