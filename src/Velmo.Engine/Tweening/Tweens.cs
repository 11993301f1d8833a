using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tweening;

/// <summary>Makes and controls tweens in the world in use. Shortcuts for transforms and widgets are extension methods.</summary>
public static class Tweens
{
    public static Ease DefaultEase
    {
        get => System.DefaultEase;
        set => System.DefaultEase = value;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color>(getter, setter, endValue, duration, Color.Lerp));

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        var value = from;
        return To(() => value, v => { value = v; onValue(v); }, to, duration).From(from);
    }

    /// <summary>A tween that changes nothing: only its delay, duration and callbacks matter.</summary>
    public static Tweener<float> Timer(float duration)
    {
        var value = 0f;
        var tween = To(() => value, v => value = v, 1f, duration);
        tween.Ease = Ease.Linear;
        return tween;
    }

    public static ShakeTween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Register(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut));

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Stops every tween aimed at <paramref name="target"/> (nested in sequences too); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    public static bool IsTweening(object target) => System.IsTweening(target);

    private static TweenSystem System => World.Current.RequireSystem<TweenSystem>();

    private static T Register<T>(T tween)
        where T : Tween
    {
        (tween.System ?? System).Add(tween);
        return tween;
    }
}
