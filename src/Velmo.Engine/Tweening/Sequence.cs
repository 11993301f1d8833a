namespace Velmo.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> runs one alongside the last appended, <see cref="AppendCallback"/> calls back at the current
/// end, <see cref="AppendInterval"/> waits. Nested tweens take their start values when the timeline reaches them.
/// A sequence eases linearly unless told otherwise.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private float lastAppendStart;

    internal Sequence()
        : base(0f) => Ease = Ease.Linear;

    public Sequence Append(Tween tween)
    {
        var start = Duration;
        Adopt(tween, start);
        lastAppendStart = start;
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> from the start of the last appended (or joined-to) step.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween, lastAppendStart);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        Adopt(tween, Math.Max(0f, atTime));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        EnsureEditable();
        entries.Add(new Entry(Math.Max(0f, atTime), null, callback));
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        lastAppendStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float progress)
    {
        var time = EaseFunctions.Evaluate(Ease, progress) * Duration;
        for (var i = 0; i < entries.Count && IsActive; i++)
        {
            var entry = entries[i];
            if (time + 1e-6f < entry.Start)
            {
                continue;
            }

            if (entry.Callback is not null)
            {
                if (!entry.Fired)
                {
                    entries[i] = entry with { Fired = true };
                    entry.Callback();
                }
            }
            else if (entry.Tween is { IsActive: true, IsComplete: false } tween)
            {
                if (tween.Target is Core.EngineObject { IsDestroyed: true })
                {
                    tween.KillNow();
                    continue;
                }

                tween.GoTo(time - entry.Start);
            }
        }
    }

    protected override void OnLoopStarted(int loop)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Tween?.Rewind();
            entries[i] = entries[i] with { Fired = false };
        }
    }

    protected override void OnKilled()
    {
        foreach (var entry in entries)
        {
            if (entry.Tween is { IsActive: true } tween)
            {
                tween.KillNow();
            }
        }
    }

    internal override int KillNested(object target, bool complete)
    {
        var killed = 0;
        foreach (var entry in entries)
        {
            if (entry.Tween is not { IsActive: true } tween)
            {
                continue;
            }

            if (ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
            else
            {
                killed += tween.KillNested(target, complete);
            }
        }

        return killed;
    }

    internal override bool HasNested(object target)
    {
        foreach (var entry in entries)
        {
            if (entry.Tween is { IsActive: true, IsComplete: false } tween && (ReferenceEquals(tween.Target, target) || tween.HasNested(target)))
            {
                return true;
            }
        }

        return false;
    }

    private void Adopt(Tween tween, float start)
    {
        EnsureEditable();
        if (tween.Parent is not null || tween == this)
        {
            throw new InvalidOperationException("A tween can be in one sequence only, once.");
        }

        if (float.IsPositiveInfinity(tween.FullDuration))
        {
            throw new InvalidOperationException("An endlessly looping tween cannot go into a sequence: it would never end.");
        }

        tween.Parent = this;
        entries.Add(new Entry(start, tween, null));
        Duration = Math.Max(Duration, start + tween.FullDuration);
    }

    private void EnsureEditable()
    {
        if (Elapsed > 0f || IsComplete || !IsActive)
        {
            throw new InvalidOperationException("A sequence cannot be changed once it has started playing.");
        }
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback, bool Fired = false);
}
