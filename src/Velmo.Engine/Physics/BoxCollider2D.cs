/*
 * Turns one stored size into world bounds, recomputed from the transform on each read, and a
 * physics polygon, built from the centre, rotation and scale passed to CreateShape. Setting Size
 * also calls the inherited Rebuild.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Velmo.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, scaled and rotated with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    public override Bounds2D Bounds
    {
        get
        {
            var matrix = Transform.LocalToWorld;
            var half = size * 0.5f;
            // Starts inverted so that the first corner replaces both limits.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var corner = 0; corner < 4; corner++)
            {
                // Bit 0 of corner picks the x side and bit 1 the y side, so corner 2 is left with
                // positive y.
                var local = Offset + new Vector2((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y);
                var world = Vector2.Transform(local, matrix);
                min = Vector2.Min(min, world);
                max = Vector2.Max(max, world);
            }

            return Bounds2D.FromMinMax(min, max);
        }
    }

    internal override Shape CreateShape(Vector2 localCenter, float localRotation, Vector2 scale)
    {
        // Abs keeps a mirrored scale from giving a negative half-width, and the floor keeps a zero
        // size from flattening the polygon: size 2 at scale -3 gives 3, size 0 gives 0.005.
        var halfWidth = MathF.Max(MathF.Abs(size.X * scale.X) * 0.5f, 0.005f);
        var halfHeight = MathF.Max(MathF.Abs(size.Y * scale.Y) * 0.5f, 0.005f);
        var vertices = PolygonTools.CreateRectangle(halfWidth, halfHeight, new AVector2(localCenter.X, localCenter.Y), localRotation);
        return new PolygonShape(vertices, 1f);
    }
}
