using Velmo.Engine.Core;

namespace Velmo.Engine.Tweening;

/// <summary>
/// Steps every top-level tween once per frame after all LateUpdates. Tweens made during a frame join at the next
/// step; those made before this frame's step take their start values in it and advance from the next frame.
/// A tween whose target object has been destroyed is dropped without callbacks.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<Tween> active = new();
    private readonly List<Tween> pending = new();

    /// <summary>The ease of tweens that name none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens alive now (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in active)
            {
                count += tween is { IsActive: true, Parent: null } ? 1 : 0;
            }

            foreach (var tween in pending)
            {
                count += tween is { IsActive: true, Parent: null } ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Kills the tweens aimed at <paramref name="target"/>, nested ones included; returns how many.</summary>
    public int Kill(object target, bool complete = false) => KillIn(active, target, complete) + KillIn(pending, target, complete);

    public int KillAll(bool complete = false) => KillAllIn(active, complete) + KillAllIn(pending, complete);

    public bool IsTweening(object target) => IsTweeningIn(active, target) || IsTweeningIn(pending, target);

    internal void Add(Tween tween) => pending.Add(tween);

    protected internal override void AfterLateUpdate(World world)
    {
        active.AddRange(pending);
        pending.Clear();

        var clock = world.Clock;
        var frame = clock.FrameCount;
        var scaled = clock.DeltaTime;
        var unscaled = clock.UnscaledDeltaTime;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = active[i];
            if (!tween.IsActive || tween.Parent is not null || tween.IsPaused)
            {
                continue;
            }

            if (tween.Target is EngineObject { IsDestroyed: true })
            {
                tween.KillNow();
                continue;
            }

            var delta = tween.CreatedFrame == frame ? 0f : tween.IgnoreTimeScale ? unscaled : scaled;
            try
            {
                tween.Advance(delta);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Tween on {tween.Target}");
                tween.KillNow();
            }
        }

        // Remove what ended, keeping the order: a later tween of one property wins over an earlier one.
        var write = 0;
        for (var read = 0; read < active.Count; read++)
        {
            var tween = active[read];
            if (tween.IsActive && tween.Parent is null)
            {
                active[write++] = tween;
            }
        }

        active.RemoveRange(write, active.Count - write);
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var tween = list[i];
            if (!tween.IsActive || tween.Parent is not null)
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

    private static int KillAllIn(List<Tween> list, bool complete)
    {
        var killed = 0;
        foreach (var tween in list.ToArray())
        {
            if (tween is { IsActive: true, Parent: null })
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static bool IsTweeningIn(List<Tween> list, object target)
    {
        foreach (var tween in list)
        {
            if (tween is { IsActive: true, IsComplete: false, Parent: null } && (ReferenceEquals(tween.Target, target) || tween.HasNested(target)))
            {
                return true;
            }
        }

        return false;
    }
}
