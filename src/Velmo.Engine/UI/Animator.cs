/*
 * Plays keyframed states on a scene object: Play or OnEnable picks a state from the controller,
 * Enter resets the timing and resolves the track targets, and AnimatorSystem then calls Step once
 * per frame. Step advances the time, writes the pose through Apply and Write, and announces the
 * events that were passed. Handlers run in the middle of a step and may switch state or disable
 * the animator, so FireEvents checks for that after each event.
 */
using Velmo.Engine.Core;

namespace Velmo.Engine.UI;

/// <summary>
/// Plays one state of its <see cref="Controller"/> at a time, writing the tracks' values into its object and
/// the objects below it, and announcing the state's events (to <see cref="EventFired"/> and to every
/// <see cref="IAnimatorEventReceiver"/> on its object) as playback passes them. A state started during a frame shows
/// its first pose in that frame and advances from the next. A non-looping state holds its last pose.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Parallel to the current state's Tracks, with null where a path found nothing. Enter resolves
    /// it once, so objects added or renamed later are not picked up until a state is entered again.
    /// </summary>
    private readonly List<SceneObject?> targets = new();
    /// <summary>
    /// Exclusive lower bound of the next event window; -1 lets an event at time 0 fire.
    /// </summary>
    private float previousTime;
    private int playFrame = -1;

    public AnimatorController? Controller { get; set; }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds into the current state (keeps growing past the end of a non-looping state).</summary>
    public float StateTime { get; private set; }

    /// <summary>Time through the state: 0 at its start, 1 at its end (more than 1 once a non-looping state is done).</summary>
    public float NormalizedTime => CurrentState is { Length: > 0f } state ? StateTime / state.Length : 1f;

    /// <summary>
    /// A looping state counts as playing whatever its time; a non-looping one stops counting once
    /// StateTime reaches its length.
    /// </summary>
    public bool IsPlaying => CurrentState is { } state && (state.Loop || StateTime < state.Length);

    public event Action<string>? EventFired;

    /// <summary>A stable hash of a state name, for <see cref="Play(int, float)"/>.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 chars. It relies on wrapping arithmetic, and unlike
        // string.GetHashCode it gives the same value in every run, so hashes can be kept as
        // constants.
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }

    public bool IsInState(string name) => CurrentState?.Name == name;

    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Controller?.Find(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }

        Enter(state, normalizedTime);
    }

    public void Play(int stateHash, float normalizedTime = 0f)
    {
        var state = Controller?.Find(stateHash);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}' has no state with hash {stateHash}.");
            return;
        }

        Enter(state, normalizedTime);
    }

    /// <summary>Advances by this frame's time; the animation system calls it after all LateUpdates.</summary>
    internal void Step(World world)
    {
        if (CurrentState is not { } state)
        {
            return;
        }

        var clock = world.Clock;
        // Time stands still in the frame the state was entered, so its first pose is shown before
        // it advances.
        var delta = playFrame == clock.FrameCount ? 0f : (UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * Speed;
        var from = previousTime;
        StateTime += delta;
        var length = state.Length;

        if (state.Loop && length > 0f)
        {
            // Each pass finishes one loop. With length 1, a step from 0.9 to 1.2 fires the events
            // in (0.9, 1], wraps to 0.2 and sets from to -1, so the last call below covers the new
            // loop from time 0 inclusive. A long frame can wrap several times, firing the events
            // of each loop.
            while (StateTime >= length)
            {
                if (!FireEvents(state, from, length))
                {
                    // StateTime may already belong to a state the handler started, so neither the
                    // wrap nor the old pose may be applied.
                    return;
                }

                StateTime -= length;
                from = -1f;
            }
        }

        // Only the shown time is clamped. A one-second state at 1.4 shows its pose at 1, and the
        // next event window is (1, 1], which is empty, so end events do not repeat.
        var showTime = state.Loop ? StateTime : Math.Min(StateTime, length);
        Apply(state, showTime);
        // Stored before firing because a handler may call Play, and Enter then sets its own
        // previousTime, which a later write here would overwrite. Handlers also see this frame's
        // pose already applied.
        previousTime = showTime;
        FireEvents(state, from, showTime);
    }

    protected override void OnEnable()
    {
        World.Current.RequireSystem<AnimatorSystem>().Add(this);
        // Enabling again restarts the default state from 0; without a default that can be found,
        // the current state is left as it was.
        if (Controller?.DefaultState is { } name && Controller.Find(name) is { } state)
        {
            Enter(state, 0f);
        }
    }

    protected override void OnDisable() => World.Current.RequireSystem<AnimatorSystem>().Remove(this);

    /// <summary>
    /// Drops the listeners, targets and current state so that a copy starts with none of its
    /// source's; the controller stays shared.
    /// </summary>
    protected override void OnInstantiated()
    {
        EventFired = null;
        targets.Clear();
        CurrentState = null;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        CurrentState = state;
        // Negative starts become 0, and 0.5 of a two-second state starts at 1. Starting part-way
        // sets previousTime to that point, so events at or before it are skipped.
        StateTime = Math.Max(0f, normalizedTime) * state.Length;
        previousTime = StateTime > 0f ? StateTime : -1f;
        playFrame = World.Current.Clock.FrameCount;
        targets.Clear();
        foreach (var track in state.Tracks)
        {
            // Adds an entry even when the path is not found, which keeps the indexes aligned with
            // Tracks.
            targets.Add(track.Path.Length == 0 ? SceneObject : Transform.Find(track.Path)?.SceneObject);
        }
    }

    private void Apply(AnimatorState state, float time)
    {
        var tracks = state.Tracks;
        // The targets bound matters when a track is added to the shared state after Enter: it has
        // no target yet and is skipped.
        for (var i = 0; i < tracks.Count && i < targets.Count; i++)
        {
            if (targets[i] is { IsDestroyed: false } target)
            {
                Write(target, tracks[i].Property, tracks[i].Evaluate(time));
            }
        }
    }

    /// <summary>Announces the events in (from, to]; false when a handler switched state or switched the animator off.</summary>
    private bool FireEvents(AnimatorState state, float from, float to)
    {
        var events = state.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Consecutive windows share a boundary that belongs to the earlier one, so an event at
            // 0.5 fires in (0.4, 0.5] and not again in (0.5, 0.6].
            if (e.Time <= from || e.Time > to)
            {
                continue;
            }

            Announce(e.Name);
            if (CurrentState != state || !IsActiveAndEnabled)
            {
                return false;
            }
        }

        return true;
    }

    private void Announce(string name)
    {
        // A throwing listener ends the EventFired call for the listeners after it, but the
        // exception is logged and the receivers below are still told.
        try
        {
            EventFired?.Invoke(name);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Animator event '{name}' on {Name}");
        }

        // Iterates over a copy, since a receiver may add or remove components while handling the
        // event.
        foreach (var component in SceneObject.Components.ToArray())
        {
            if (component is IAnimatorEventReceiver receiver && component.IsActiveAndEnabled)
            {
                try
                {
                    receiver.OnAnimatorEvent(name);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Animator event '{name}' on {component}");
                }
            }
        }
    }

    private static void Write(SceneObject target, AnimatedProperty property, float value)
    {
        var transform = target.Transform;
        // Null for a plain transform; the guarded position and size cases then match nothing, and
        // the value is ignored.
        var rect = transform as RectTransform;
        switch (property)
        {
            case AnimatedProperty.AnchoredPositionX when rect is not null:
                rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                break;
            case AnimatedProperty.AnchoredPositionY when rect is not null:
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                break;
            case AnimatedProperty.SizeDeltaX when rect is not null:
                rect.SizeDelta = rect.SizeDelta with { X = value };
                break;
            case AnimatedProperty.SizeDeltaY when rect is not null:
                rect.SizeDelta = rect.SizeDelta with { Y = value };
                break;
            case AnimatedProperty.ScaleX:
                transform.LocalScale = transform.LocalScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                transform.LocalScale = transform.LocalScale with { Y = value };
                break;
            case AnimatedProperty.Scale:
                transform.LocalScale = new System.Numerics.Vector2(value, value);
                break;
            case AnimatedProperty.Rotation:
                transform.LocalRotation = value;
                break;
            case AnimatedProperty.Alpha:
                if (target.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = value;
                }
                else if (target.GetComponent<Graphic>() is { } graphic)
                {
                    graphic.Alpha = value;
                }

                break;
            case AnimatedProperty.Active:
                target.SetActive(value >= 0.5f);
                break;
        }
    }
}
