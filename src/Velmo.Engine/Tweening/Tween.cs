using System.Collections;
using Velmo.Engine.Core;

namespace Velmo.Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween (<see cref="Tweener{T}"/>), a shake or a <see cref="Sequence"/>.
/// A tween starts advancing in the frame after the one it was created in (in its creation frame it only takes its
/// start value), on game time or, with <see cref="TweenSettings.SetIgnoreTimeScale{T}"/>, on unscaled time.
/// When it ends it takes its end value exactly, calls its completion callback once and is gone.
/// </summary>
public abstract class Tween
{
    private int lastLoop = -1;
    private bool started;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        var system = World.HasCurrent ? World.Current.GetSystem<TweenSystem>() : null;
        Ease = system?.DefaultEase ?? Ease.OutQuad;
        System = system;
        CreatedFrame = World.HasCurrent ? World.Current.Clock.FrameCount : 0;
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>False once killed (which a finished top-level tween is).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPaused { get; internal set; }

    /// <summary>Seconds advanced so far, delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>The sequence this tween was put into; the sequence then drives it.</summary>
    public Sequence? Parent { get; internal set; }

    internal int CreatedFrame { get; }

    internal TweenSystem? System { get; }

    internal Action? StartCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    internal Action? KillCallback { get; set; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end (and completes).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete && !float.IsPositiveInfinity(FullDuration))
        {
            GoTo(FullDuration);
        }

        if (IsActive)
        {
            KillNow();
        }
    }

    /// <summary>Jumps to the end: end values, completion callback.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>For a routine: <c>yield return tween.WaitForCompletion();</c> goes on once the tween has ended or been killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive && !IsComplete)
        {
            yield return null;
        }
    }

    internal void Advance(float delta) => GoTo(Elapsed + delta);

    /// <summary>Puts the tween at a time from its creation (delay included) and applies what it shows there.</summary>
    internal void GoTo(float time)
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        Elapsed = Math.Max(0f, time);
        if (Elapsed < Delay)
        {
            return;
        }

        var local = Elapsed - Delay;
        if (!started)
        {
            started = true;
            Begin();
            StartCallback?.Invoke();
        }

        var finished = Loops >= 0 && local >= Duration * Loops - 1e-6f;
        int loop;
        float loopTime;
        if (finished || Duration <= 0f)
        {
            finished = Loops >= 0;
            loop = Math.Max(0, Loops - 1);
            loopTime = Duration;
        }
        else
        {
            loop = (int)(local / Duration);
            loopTime = local - loop * Duration;
        }

        if (loop != lastLoop)
        {
            // Each loop passed in this step ends first (its end value, its callbacks), then the next one starts.
            for (var passed = Math.Max(lastLoop, 0); lastLoop >= 0 && passed < loop; passed++)
            {
                Apply(LoopType == LoopType.Yoyo && passed % 2 == 1 ? 0f : 1f);
                if (!IsActive)
                {
                    return;
                }

                OnLoopStarted(passed + 1);
            }

            lastLoop = loop;
        }

        var progress = Duration <= 0f ? 1f : Math.Clamp(loopTime / Duration, 0f, 1f);
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
        {
            progress = 1f - progress;
        }

        Apply(progress);
        UpdateCallback?.Invoke();
        if (!finished || !IsActive)
        {
            return;
        }

        IsComplete = true;
        CompleteCallback?.Invoke();
        if (Parent is null)
        {
            KillNow();
        }
    }

    /// <summary>The start of playing (after the delay): value tweens take their start value here.</summary>
    protected abstract void Begin();

    /// <summary>Shows the tween at a progress of 0..1 through the current loop, before easing.</summary>
    protected abstract void Apply(float progress);

    /// <summary>A new loop began (loops of a restart tween).</summary>
    protected virtual void OnLoopStarted(int loop)
    {
    }

    /// <summary>Kills nested tweens aimed at <paramref name="target"/>; sequences override it.</summary>
    internal virtual int KillNested(object target, bool complete) => 0;

    internal virtual bool HasNested(object target) => false;

    internal void KillNow()
    {
        IsActive = false;
        OnKilled();
        KillCallback?.Invoke();
    }

    /// <summary>Puts a nested tween back to its start for a new loop of its sequence.</summary>
    internal void Rewind()
    {
        Elapsed = 0f;
        IsComplete = false;
        lastLoop = -1;
    }

    protected virtual void OnKilled()
    {
    }
}
