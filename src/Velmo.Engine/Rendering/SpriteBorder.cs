namespace Velmo.Engine.Rendering;

/// <summary>The unstretched margins of a nine-slice sprite, in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsEmpty => Left <= 0 && Bottom <= 0 && Right <= 0 && Top <= 0;

    public static SpriteBorder Uniform(float pixels) => new(pixels, pixels, pixels, pixels);
}
