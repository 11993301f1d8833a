using Microsoft.Xna.Framework.Graphics;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// White masks for flat UI shapes, drawn nine-sliced and tinted: a pixel for plain rectangles, and per corner
/// radius (in window pixels) a rounded fill and a rounded outline ring, anti-aliased by their signed distance.
/// </summary>
public sealed class ShapeTextures : IDisposable
{
    public const int MaxRadius = 256;

    private readonly GraphicsDevice device;
    private readonly Dictionary<(int Radius, int Outline), Texture2D> rounded = new();

    public ShapeTextures(GraphicsDevice device)
    {
        this.device = device;
        Pixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        Pixel.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    public Texture2D Pixel { get; }

    /// <summary>
    /// A (2r+2)-pixel square mask; its border for nine-slicing is r+1 on every side. Outline 0 is the fill,
    /// otherwise a ring of that width inside the edge.
    /// </summary>
    public Texture2D Rounded(int radius, int outline)
    {
        radius = Math.Clamp(radius, 1, MaxRadius);
        outline = Math.Clamp(outline, 0, radius + 1);
        if (rounded.TryGetValue((radius, outline), out var texture))
        {
            return texture;
        }

        var size = radius * 2 + 2;
        var pixels = new Microsoft.Xna.Framework.Color[size * size];
        var half = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance to the rounded square of half-size `half` and corner radius `radius`.
                var qx = MathF.Abs(x + 0.5f - half) - half + radius;
                var qy = MathF.Abs(y + 0.5f - half) - half + radius;
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (outline > 0)
                {
                    coverage *= Math.Clamp(0.5f + d + outline, 0f, 1f);
                }

                var a = (byte)MathF.Round(coverage * 255f);
                pixels[y * size + x] = new Microsoft.Xna.Framework.Color(a, a, a, a);
            }
        }

        texture = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        rounded[(radius, outline)] = texture;
        return texture;
    }

    public void Dispose()
    {
        Pixel.Dispose();
        foreach (var texture in rounded.Values)
        {
            texture.Dispose();
        }
    }
}
