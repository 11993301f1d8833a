namespace Velmo.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (times the transform's scale).</summary>
    Simple,

    /// <summary>Nine-slice: stretched to <see cref="SpriteRenderer.Size"/> with the sprite's borders kept unscaled.</summary>
    Sliced,
}
