using System.Numerics;

namespace Velmo.Engine.Animation;

/// <summary>Where a bone is: offset, rotation (degrees) and scale, relative to its parent or to the skeleton.</summary>
public readonly record struct BonePose(Vector2 Position, float Rotation, Vector2 Scale)
{
    /// <summary>This pose placed inside <paramref name="parent"/>: scale, then rotate, then move by the parent.</summary>
    public BonePose Within(BonePose parent)
    {
        var radians = parent.Rotation * MathF.PI / 180f;
        var scaled = Position * parent.Scale;
        var rotated = new Vector2(
            scaled.X * MathF.Cos(radians) - scaled.Y * MathF.Sin(radians),
            scaled.X * MathF.Sin(radians) + scaled.Y * MathF.Cos(radians));
        return new BonePose(parent.Position + rotated, parent.Rotation + Rotation, parent.Scale * Scale);
    }

    public static BonePose Lerp(BonePose a, BonePose b, float t) => new(
        Vector2.Lerp(a.Position, b.Position, t),
        a.Rotation + (b.Rotation - a.Rotation) * t,
        Vector2.Lerp(a.Scale, b.Scale, t));
}
