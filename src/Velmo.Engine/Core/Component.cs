using System.Collections;
using Velmo.Engine.Physics;
using Velmo.Engine.Routines;

namespace Velmo.Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first live (active in a loaded scene);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and live;</item>
/// <item><see cref="Start"/> once, before the component's first fixed step or update;</item>
/// <item>per frame: <see cref="FixedUpdate"/> (0..n times, 50 Hz), <see cref="Update"/>, routines, <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame it was destroyed in (only if it was awake).</item>
/// </list>
/// The whole frame order is written out in <see cref="World.RunFrame"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Whether OnEnable has run without a matching OnDisable.</summary>
    internal bool IsLive { get; set; }

    internal HookMask Hooks { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    /// <summary>
    /// Starts a routine on this component; it runs at once up to its first yield, then once per frame after
    /// the updates. See <see cref="RoutineScheduler"/> for what a routine may yield. It ends when this object
    /// is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => World.Current.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Physics: this object's collider began to touch another (fixed step, after the simulation).</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>Physics: every further fixed step the two colliders still touch.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    /// <summary>Physics: the two colliders stopped touching, or one of them was switched off.</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary>Physics: a trigger and another collider began to overlap.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>Physics: a trigger and another collider stopped overlapping.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>Called on a fresh copy after <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>, before its hooks.</summary>
    protected virtual void OnInstantiated()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    internal void InvokeOnInstantiated() => OnInstantiated();

    internal void InvokeOnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);

    internal void InvokeOnCollisionStay2D(Collision2D collision) => OnCollisionStay2D(collision);

    internal void InvokeOnCollisionExit2D(Collision2D collision) => OnCollisionExit2D(collision);

    internal void InvokeOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    internal void InvokeOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetRuntimeState()
    {
        IsAwake = false;
        IsStarted = false;
        IsLive = false;
        IsDestroyPending = false;
        UpdateSlot = LateUpdateSlot = FixedUpdateSlot = -1;
    }
}
