using System.Numerics;

namespace Velmo.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one picture: where it sits in the texture, which point of it is its origin
/// (<see cref="Pivot"/>, 0..1 from the bottom-left) and how many of its pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(TextureData texture, RectInt? source = null, Vector2? pivot = null, float pixelsPerUnit = 100f, SpriteBorder border = default, string? name = null)
    {
        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        Texture = texture;
        Source = source ?? new RectInt(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public TextureData Texture { get; }

    public RectInt Source { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public SpriteBorder Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>The sprite's rectangle in its own local space, the pivot at the origin.</summary>
    public Rect LocalBounds
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }
}
