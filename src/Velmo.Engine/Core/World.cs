using System.Diagnostics.CodeAnalysis;
using Velmo.Engine.Animation;
using Velmo.Engine.Input;
using Velmo.Engine.Rendering;
using Velmo.Engine.Routines;
using Velmo.Engine.Storage;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Engine.Core;

/// <summary>
/// Everything a running game has: scenes, clock, routines, engine systems, preferences, resources, the platform
/// and its services. Game code reaches the world in use through <see cref="Current"/>, which follows the flow of
/// control: a world is in use on the thread that created or entered it and in every task, thread and timer started
/// from there, so worlds on different threads (parallel tests) never see each other. The desktop host has one.
/// Made or entered inside an async method, a world is in use there only: its caller keeps the world it had.
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> InUse = new();

    private readonly List<WorldSystem> systems = new();
    private readonly BehaviourList updaters = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly BehaviourList lateUpdaters = new(c => c.LateUpdateSlot, (c, s) => c.LateUpdateSlot = s);
    private readonly BehaviourList fixedUpdaters = new(c => c.FixedUpdateSlot, (c, s) => c.FixedUpdateSlot = s);
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startsRunning = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly Stack<List<Component>> spareBuffers = new();

    public World(WorldOptions options)
    {
        InUse.Value = this;
        Clock = new FrameClock(options.Realtime);
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneDirector(this);
        Preferences = options.Preferences;
        Resources = options.Resources;
        Platform = options.Platform;

        // Input before the UI that routes it; tweens before animators, so an animated state wins over a tween.
        AddSystem(new ScreenSystem());
        AddSystem(new InputSystem());
        AddSystem(new UISystem());
        AddSystem(new Physics.PhysicsSystem());
        AddSystem(new RenderSystem());
        AddSystem(new TweenSystem());
        AddSystem(new AnimatorSystem());
        AddSystem(new SkeletonSystem());
    }

    /// <summary>The world in use. Game code reaches it through the static facades (Time, SceneManager, Prefs...).</summary>
    public static World Current => InUse.Value ?? throw new InvalidOperationException(
        "No world is in use here: create a World (or a HeadlessHost) on this flow first, or call Enter on the one to use.");

    public static bool HasCurrent => InUse.Value is not null;

    public static bool TryGetCurrent([NotNullWhen(true)] out World? world)
    {
        world = InUse.Value;
        return world is not null;
    }

    /// <summary>The services this world owns, one per type.</summary>
    public WorldServices Services { get; } = new();

    public FrameClock Clock { get; }

    public RoutineScheduler Routines { get; }

    public SceneDirector Scenes { get; }

    public Preferences Preferences { get; }

    public ResourceStore Resources { get; }

    public IPlatform Platform { get; }

    public T AddSystem<T>(T system)
        where T : WorldSystem
    {
        systems.Add(system);
        return system;
    }

    /// <summary>
    /// Makes this the world in use on the calling flow and what it starts from here on, as creating it did;
    /// for a caller that holds two worlds and turns from one to the other.
    /// </summary>
    public void Enter() => InUse.Value = this;

    /// <summary>The system of type <typeparamref name="T"/>; a <see cref="MissingServiceException"/> when the world has none.</summary>
    public T RequireSystem<T>()
        where T : WorldSystem => GetSystem<T>() ?? throw new MissingServiceException(typeof(T));

    public T? GetSystem<T>()
        where T : WorldSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// The frame, in order: input (systems' BeforeFrame) → pending Starts → fixed steps at 50 Hz (FixedUpdate, then
    /// physics and its contacts) → pending Starts → Update → routines → LateUpdate → tweens and animators.
    /// The host renders after this, then calls <see cref="EndFrame"/>.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);

        // By index: a hook may add a system (game code runs in them), which then runs from this same hook on.
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].BeforeFrame(this);
        }

        RunPendingStarts();
        while (Clock.TryBeginFixedStep())
        {
            Invoke(fixedUpdaters, HookMask.FixedUpdate);
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].FixedStep(this, Clock.FixedDeltaTime);
            }

            Clock.EndFixedStep();
        }

        RunPendingStarts();
        Invoke(updaters, HookMask.Update);
        Routines.StepAfterUpdate();
        Invoke(lateUpdaters, HookMask.LateUpdate);
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].AfterLateUpdate(this);
        }
    }

    /// <summary>After rendering: end-of-frame routines, destroyed objects torn down, scene loads advanced.</summary>
    public void EndFrame()
    {
        Routines.StepEndOfFrame();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].EndFrame(this);
        }

        FlushDestroyQueue();
        Scenes.ProcessLoads();
        updaters.Compact();
        lateUpdaters.Compact();
        fixedUpdaters.Compact();
    }

    /// <summary>Tears down every object of every scene (templates too), so nothing of this world reads as alive.</summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.AllScenes.ToArray())
        {
            foreach (var root in scene.RootTransforms.ToArray())
            {
                DestroyNow(root.SceneObject);
            }

            scene.IsLoaded = false;
        }

        if (InUse.Value == this)
        {
            InUse.Value = null;
        }
    }

    public void NotifyFocus(bool hasFocus) => ForEachLiveComponent(c => c.InvokeOnApplicationFocus(hasFocus));

    public void NotifyQuit() => ForEachLiveComponent(c => c.InvokeOnApplicationQuit());

    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootTransforms)
            {
                if (root.SceneObject.Name != parts[0])
                {
                    continue;
                }

                var found = parts.Length == 1 ? root : root.Find(parts[1]);
                if (found is not null)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootTransforms)
            {
                var found = root.SceneObject.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootTransforms)
            {
                root.SceneObject.CollectInChildren(result, includeInactive);
            }
        }

        return result;
    }

    internal void OnComponentAdded(Component component)
    {
        component.Hooks = HookMaskCache.For(component.GetType());
        if (component.SceneObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (!component.SceneObject.ActiveInHierarchy || !component.IsAwake)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    /// <summary>Brings the object's subtree in line with whether it is now live: wakes, enables or disables.</summary>
    internal void OnActivationMaybeChanged(SceneObject obj, bool wasActive)
    {
        var isActive = obj.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }

        if (isActive)
        {
            ActivateSubtree(obj);
        }
        else
        {
            DeactivateSubtree(obj);
        }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Tears an object down at once: OnDisable for what was live, OnDestroy for what was awake.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            DeactivateSubtree(obj);
        }

        TearDown(obj);
        obj.Transform.DetachFromHierarchy();
    }

    private void TearDown(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray())
        {
            TearDown(child.SceneObject);
        }

        Routines.StopAllOn(obj);
        foreach (var component in obj.Components.ToArray())
        {
            DestroyComponentNow(component, detach: false);
        }

        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
    }

    private void DestroyComponentNow(Component component, bool detach)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsLive)
        {
            Disable(component);
        }

        Routines.StopAll(component);
        if (component.IsAwake)
        {
            Call(component, static c => c.InvokeOnDestroy());
        }

        component.IsDestroyed = true;
        component.IsDestroyPending = false;
        pendingStarts.Remove(component);
        if (detach)
        {
            component.SceneObject.RemoveComponent(component);
        }
    }

    private void FlushDestroyQueue()
    {
        // Destroy hooks may destroy more; those go in the same flush.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject obj:
                    DestroyNow(obj);
                    break;
                case Transform transform:
                    DestroyNow(transform.SceneObject);
                    break;
                case Component component:
                    DestroyComponentNow(component, detach: true);
                    break;
            }
        }

        destroyQueue.Clear();
    }

    private void ActivateSubtree(SceneObject obj)
    {
        // Snapshot first: hooks may add components or children, which wake through their own path.
        var batch = RentBuffer();
        CollectLive(obj, batch);
        foreach (var component in batch)
        {
            if (component.SceneObject.ActiveInHierarchy && !component.IsDestroyed)
            {
                Wake(component);
            }
        }

        ReturnBuffer(batch);
    }

    private void DeactivateSubtree(SceneObject obj)
    {
        var batch = RentBuffer();
        CollectAll(obj, batch);
        foreach (var component in batch)
        {
            if (component.IsLive)
            {
                Disable(component);
            }
        }

        ReturnBuffer(batch);
        Routines.StopInactive();
    }

    // Hooks run while a subtree is walked can activate or deactivate others, so each walk takes its own buffer.
    private List<Component> RentBuffer() => spareBuffers.Count > 0 ? spareBuffers.Pop() : new List<Component>();

    private void ReturnBuffer(List<Component> buffer)
    {
        buffer.Clear();
        spareBuffers.Push(buffer);
    }

    private static void CollectLive(SceneObject obj, List<Component> into)
    {
        if (obj.ActiveSelf)
        {
            CollectAll(obj, into, onlyActive: true);
        }
    }

    private static void CollectAll(SceneObject obj, List<Component> into, bool onlyActive = false)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Transform)
            {
                into.Add(components[i]);
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!onlyActive || child.ActiveSelf)
            {
                CollectAll(child, into, onlyActive);
            }
        }
    }

    private void Wake(Component component)
    {
        if (component is Transform)
        {
            return;
        }

        if (!component.IsAwake)
        {
            component.IsAwake = true;
            Call(component, static c => c.InvokeAwake());
        }

        if (component.Enabled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    private void Enable(Component component)
    {
        if (component.IsLive)
        {
            return;
        }

        component.IsLive = true;
        if ((component.Hooks & HookMask.Update) != 0)
        {
            updaters.Add(component);
        }

        if ((component.Hooks & HookMask.LateUpdate) != 0)
        {
            lateUpdaters.Add(component);
        }

        if ((component.Hooks & HookMask.FixedUpdate) != 0)
        {
            fixedUpdaters.Add(component);
        }

        if (!component.IsStarted && !pendingStarts.Contains(component))
        {
            pendingStarts.Add(component);
        }

        Call(component, static c => c.InvokeOnEnable());
    }

    private void Disable(Component component)
    {
        component.IsLive = false;
        updaters.Remove(component);
        lateUpdaters.Remove(component);
        fixedUpdaters.Remove(component);
        Call(component, static c => c.InvokeOnDisable());
    }

    private void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startsRunning.Clear();
            startsRunning.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var component in startsRunning)
            {
                if (component.IsStarted || !component.IsLive || component.IsDestroyed || component.IsDestroyPending)
                {
                    continue;
                }

                component.IsStarted = true;
                Call(component, static c => c.InvokeStart());
            }
        }

        startsRunning.Clear();
    }

    private static void Invoke(BehaviourList list, HookMask hook)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component is null || !component.IsStarted || component.IsDestroyPending)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case HookMask.Update:
                        component.InvokeUpdate();
                        break;
                    case HookMask.LateUpdate:
                        component.InvokeLateUpdate();
                        break;
                    case HookMask.FixedUpdate:
                        component.InvokeFixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{hook} of {component}");
            }
        }
    }

    private void ForEachLiveComponent(Action<Component> action)
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootTransforms.ToArray())
            {
                var batch = new List<Component>();
                CollectLive(root.SceneObject, batch);
                foreach (var component in batch)
                {
                    if (component.IsLive)
                    {
                        Call(component, action);
                    }
                }
            }
        }
    }

    private static void Call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Hook of {component}");
        }
    }
}
