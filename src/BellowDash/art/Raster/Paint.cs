using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Raster;

/// <summary>The colour a shape is filled with at each point: flat, or a gradient across canvas space.</summary>
public sealed class Paint
{
    private readonly Func<Vector2, Color> colorAt;

    private Paint(Func<Vector2, Color> colorAt) => this.colorAt = colorAt;

    public static implicit operator Paint(Color color) => Solid(color);

    public static Paint Solid(Color color) => new(_ => color);

    /// <summary>From <paramref name="from"/> at <paramref name="start"/> to <paramref name="to"/> at <paramref name="end"/>.</summary>
    public static Paint Linear(Vector2 start, Color from, Vector2 end, Color to)
    {
        var axis = end - start;
        var lengthSquared = MathF.Max(axis.LengthSquared(), 1e-6f);
        return new Paint(p => Color.Lerp(from, to, Math.Clamp(Vector2.Dot(p - start, axis) / lengthSquared, 0f, 1f)));
    }

    public static Paint Vertical(float top, Color topColor, float bottom, Color bottomColor) =>
        Linear(new Vector2(0, top), topColor, new Vector2(0, bottom), bottomColor);

    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) =>
        new(p => Color.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, center) / radius, 0f, 1f)));

    public Color At(Vector2 point) => colorAt(point);
}
