/*
 * Stores only centre and half-sizes; the corners are derived on each read.
 */
using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>An axis-aligned box in world units: a centre and half-sizes.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    public Vector2 Size => Extents * 2f;

    public Vector2 Min => Center - Extents;

    public Vector2 Max => Center + Extents;

    /// <summary>
    /// Edges count as inside; a negative extent puts Min above Max, so no point passes.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>
    /// Corners (1, 2) and (5, 4) give centre (3, 3) and extents (2, 1).
    /// </summary>
    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}
