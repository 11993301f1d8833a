using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tweening;

/// <summary>Tween shortcuts for cameras and world sprites.</summary>
public static class RenderingTweens
{
    public static Tweener<float> OrthoSizeTo(this Camera camera, float size, float duration) =>
        Tweens.To(() => camera.OrthographicSize, v => camera.OrthographicSize = v, size, duration).SetTarget(camera);

    public static Tweener<float> FadeTo(this SpriteRenderer renderer, float alpha, float duration) =>
        Tweens.To(() => renderer.Color.A, v => renderer.Color = renderer.Color with { A = v }, alpha, duration).SetTarget(renderer);

    public static Tweener<Color> ColorTo(this SpriteRenderer renderer, Color color, float duration) =>
        Tweens.To(() => renderer.Color, v => renderer.Color = v, color, duration).SetTarget(renderer);
}
