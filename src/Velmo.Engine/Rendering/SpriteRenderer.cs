using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.Rendering;

/// <summary>Draws a sprite in the world at its object's transform, tinted by <see cref="Color"/>.</summary>
public class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Higher draws later (on top); equal orders draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>World size of a sliced sprite; unused in <see cref="SpriteDrawMode.Simple"/>.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The drawn rectangle in local space, the pivot at the origin.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is null)
            {
                return default;
            }

            if (DrawMode == SpriteDrawMode.Simple)
            {
                return Sprite.LocalBounds;
            }

            return new Rect(-Sprite.Pivot.X * Size.X, -Sprite.Pivot.Y * Size.Y, Size.X, Size.Y);
        }
    }
}
