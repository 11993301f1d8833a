using System.Numerics;

namespace Velmo.Art.Raster;

/// <summary>
/// A 2D shape as a signed distance in pixels (negative inside) with the box it lives in. Canvas coordinates:
/// x right, y down, one unit per pixel, pixel centres at half units.
/// </summary>
public sealed class Shape
{
    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max)
    {
        Distance = distance;
        Min = min;
        Max = max;
    }

    public Func<Vector2, float> Distance { get; }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public static Shape Circle(Vector2 center, float radius) =>
        new(p => Vector2.Distance(p, center) - radius, center - new Vector2(radius), center + new Vector2(radius));

    /// <summary>An ellipse; the distance is the usual first-order estimate, exact enough for a 1-pixel edge.</summary>
    public static Shape Ellipse(Vector2 center, Vector2 radii) =>
        new(p =>
        {
            var q = (p - center) / radii;
            var k0 = q.Length();
            if (k0 < 1e-6f)
            {
                return -MathF.Min(radii.X, radii.Y);
            }

            var k1 = (q / radii).Length();
            return k0 * (k0 - 1f) / k1;
        }, center - radii, center + radii);

    /// <summary>A box with all four corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedBox(Vector2 min, Vector2 max, float radius)
    {
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return new Shape(p =>
        {
            var q = Vector2.Abs(p - center) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, min, max);
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float radius)
    {
        var r = new Vector2(radius);
        return new Shape(p =>
        {
            var pa = p - a;
            var ba = b - a;
            var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
            return (pa - ba * h).Length() - radius;
        }, Vector2.Min(a, b) - r, Vector2.Max(a, b) + r);
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] points)
    {
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        return new Shape(p =>
        {
            var d = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                var c1 = p.Y >= points[i].Y;
                var c2 = p.Y < points[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }

            return sign * MathF.Sqrt(d);
        }, min, max);
    }

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static Shape Star(Vector2 center, float outer, float inner, int points, float rotationDegrees = -90f)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var angle = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            var radius = i % 2 == 0 ? outer : inner;
            corners[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        return Polygon(corners);
    }

    public Shape Union(Shape other) =>
        new(p => MathF.Min(Distance(p), other.Distance(p)), Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public Shape Subtract(Shape other) => new(p => MathF.Max(Distance(p), -other.Distance(p)), Min, Max);

    public Shape Intersect(Shape other) =>
        new(p => MathF.Max(Distance(p), other.Distance(p)), Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));

    /// <summary>Grown outwards by <paramref name="amount"/> pixels (shrunk when negative), corners rounding.</summary>
    public Shape Grow(float amount) => new(p => Distance(p) - amount, Min - new Vector2(amount), Max + new Vector2(amount));

    /// <summary>A band of <paramref name="width"/> pixels centred on the outline.</summary>
    public Shape Outline(float width) =>
        new(p => MathF.Abs(Distance(p)) - width * 0.5f, Min - new Vector2(width), Max + new Vector2(width));

    public Shape Offset(Vector2 by) => new(p => Distance(p - by), Min + by, Max + by);

    /// <summary>Rotated by <paramref name="degrees"/> (clockwise on screen, as y points down) about <paramref name="pivot"/>.</summary>
    public Shape Rotate(float degrees, Vector2 pivot)
    {
        var rotation = Matrix3x2.CreateRotation(-degrees * MathF.PI / 180f, pivot);
        var forward = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot);
        var corners = new[] { Min, Max, new Vector2(Min.X, Max.Y), new Vector2(Max.X, Min.Y) }.Select(c => Vector2.Transform(c, forward)).ToArray();
        return new Shape(p => Distance(Vector2.Transform(p, rotation)), corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }
}
