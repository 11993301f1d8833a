/*
 * Builds tweens over UI properties by handing Tweens a getter and a setter closing over the
 * object, an end value and a duration, then binding the result to that object with SetTarget.
 * Vector shortcuts write both components, while the single-axis ones replace one component of the
 * current vector. The tween is returned so that callers can configure it further.
 */
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tweening;

/// <summary>Tween shortcuts for UI rectangles, graphics and canvas groups; each targets the object it is called on.</summary>
public static class UITweens
{
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, anchoredPosition, duration).SetTarget(rect);

    /// <summary>
    /// The setter re-reads AnchoredPosition on each write and replaces only X, so a Y tween can run
    /// on the same rectangle; a vector captured once would undo the other tween's progress.
    /// </summary>
    public static Tweener<float> AnchorPosXTo(this RectTransform rect, float x, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration).SetTarget(rect);

    public static Tweener<float> AnchorPosYTo(this RectTransform rect, float y, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration).SetTarget(rect);

    /// <summary>Tweens the size delta (the size itself for a rectangle that does not stretch).</summary>
    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, sizeDelta, duration).SetTarget(rect);

    /// <summary>
    /// The end value is for SizeDelta.X, so it equals the real width only where the rectangle does
    /// not stretch horizontally.
    /// </summary>
    public static Tweener<float> WidthTo(this RectTransform rect, float width, float duration) =>
        Tweens.To(() => rect.SizeDelta.X, v => rect.SizeDelta = rect.SizeDelta with { X = v }, width, duration).SetTarget(rect);

    public static Tweener<float> HeightTo(this RectTransform rect, float height, float duration) =>
        Tweens.To(() => rect.SizeDelta.Y, v => rect.SizeDelta = rect.SizeDelta with { Y = v }, height, duration).SetTarget(rect);

    public static ShakeTween ShakeAnchorPos(this RectTransform rect, float duration, Vector2 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(rect);

    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(() => graphic.Alpha, v => graphic.Alpha = v, alpha, duration).SetTarget(graphic);

    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.To(() => graphic.Color, v => graphic.Color = v, color, duration).SetTarget(graphic);

    /// <summary>
    /// CanvasGroup clamps its alpha to 0..1, so an end value of 1.2 is stored as 1.
    /// </summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);
}
