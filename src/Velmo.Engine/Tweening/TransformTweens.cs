using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.Tweening;

/// <summary>Tween shortcuts for transforms; the transform is the target (<see cref="TweenTargets.KillTweens"/> stops them).</summary>
public static class TransformTweens
{
    public static Tweener<Vector2> MoveTo(this Transform transform, Vector2 worldPosition, float duration) =>
        Tweens.To(() => transform.Position, v => transform.Position = v, worldPosition, duration).SetTarget(transform);

    public static Tweener<float> MoveXTo(this Transform transform, float worldX, float duration) =>
        Tweens.To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, worldX, duration).SetTarget(transform);

    public static Tweener<float> MoveYTo(this Transform transform, float worldY, float duration) =>
        Tweens.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, worldY, duration).SetTarget(transform);

    public static Tweener<Vector2> LocalMoveTo(this Transform transform, Vector2 localPosition, float duration) =>
        Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, localPosition, duration).SetTarget(transform);

    /// <summary>Uniform scale.</summary>
    public static Tweener<Vector2> ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector2(scale, scale), duration);

    public static Tweener<Vector2> ScaleTo(this Transform transform, Vector2 scale, float duration) =>
        Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).SetTarget(transform);

    public static Tweener<float> ScaleXTo(this Transform transform, float scaleX, float duration) =>
        Tweens.To(() => transform.LocalScale.X, v => transform.LocalScale = transform.LocalScale with { X = v }, scaleX, duration).SetTarget(transform);

    public static Tweener<float> ScaleYTo(this Transform transform, float scaleY, float duration) =>
        Tweens.To(() => transform.LocalScale.Y, v => transform.LocalScale = transform.LocalScale with { Y = v }, scaleY, duration).SetTarget(transform);

    /// <summary>Local rotation in degrees (counter-clockwise), taking the plain numeric path (350 → 10 turns back 340°).</summary>
    public static Tweener<float> RotateTo(this Transform transform, float degrees, float duration) =>
        Tweens.To(() => transform.LocalRotation, v => transform.LocalRotation = v, degrees, duration).SetTarget(transform);

    /// <summary>Shakes the local position (a rect transform's anchored position moves with it).</summary>
    public static ShakeTween ShakePosition(this Transform transform, float duration, float strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        transform.ShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position with a strength per axis: (20, 0) shakes sideways only.</summary>
    public static ShakeTween ShakePosition(this Transform transform, float duration, Vector2 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(transform);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees.</summary>
    public static ShakeTween ShakeRotation(this Transform transform, float duration, float strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => new Vector2(transform.LocalRotation, 0f), v => transform.LocalRotation = v.X, duration, new Vector2(strength, 0f), vibrato, randomness, fadeOut).SetTarget(transform);
}
