namespace Velmo.Engine.Tweening;

/// <summary>The chainable settings of a tween: <c>image.FadeTo(1f, 0.2f).SetEase(Ease.OutBack).OnComplete(Done)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease == Ease.Unset ? tween.System?.DefaultEase ?? Ease.OutQuad : ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        EnsureNotNested(tween, nameof(SetDelay));
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Runs on unscaled time, so the tween plays on while the game's time scale is 0.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true)
        where T : Tween
    {
        tween.IgnoreTimeScale = ignore;
        return tween;
    }

    /// <summary>Loops <paramref name="loops"/> times (-1: for ever). Sequences loop by restarting only.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        EnsureNotNested(tween, nameof(SetLoops));
        if (tween is Sequence && loopType == LoopType.Yoyo)
        {
            throw new NotSupportedException("Sequences loop by restarting; give the yoyo to the tweens inside.");
        }

        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Called once, when the tween reaches its end (not when killed before it).</summary>
    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Called once, when the tween is gone: after completing, or when killed.</summary>
    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    public static T Pause<T>(this T tween)
        where T : Tween
    {
        tween.IsPaused = true;
        return tween;
    }

    public static T Play<T>(this T tween)
        where T : Tween
    {
        tween.IsPaused = false;
        return tween;
    }

    // A sequence lays out its timeline as steps are added; a step's length cannot change afterwards.
    private static void EnsureNotNested(Tween tween, string setting)
    {
        if (tween.Parent is not null)
        {
            throw new InvalidOperationException($"{setting} must come before the tween is put into a sequence.");
        }
    }
}
