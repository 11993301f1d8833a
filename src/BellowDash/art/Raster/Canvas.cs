using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Raster;

/// <summary>
/// A picture being painted: premultiplied floating-point pixels, shapes composited over one another with a
/// one-pixel anti-aliased edge taken from their signed distance. Baked into a <see cref="TextureData"/> at the end.
/// </summary>
public sealed class Canvas
{
    private const long ParallelArea = 128 * 128;

    private readonly Vector4[] pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints <paramref name="shape"/> with <paramref name="paint"/> at <paramref name="opacity"/>.</summary>
    public Canvas Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 1f)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(shape.Min.X - softness));
        var y0 = Math.Max(0, (int)MathF.Floor(shape.Min.Y - softness));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(shape.Max.X + softness));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(shape.Max.Y + softness));
        var edge = MathF.Max(softness, 1e-3f);
        if (y1 < y0 || x1 < x0)
        {
            return this;
        }

        // Rows are independent; big shapes (skylines, skies) are painted on every core.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) >= ParallelArea)
        {
            Parallel.For(y0, y1 + 1, y => FillRow(shape, paint, opacity, edge, y, x0, x1));
        }
        else
        {
            for (var y = y0; y <= y1; y++)
            {
                FillRow(shape, paint, opacity, edge, y, x0, x1);
            }
        }

        return this;
    }

    private void FillRow(Shape shape, Paint paint, float opacity, float edge, int y, int x0, int x1)
    {
        for (var x = x0; x <= x1; x++)
        {
            var point = new Vector2(x + 0.5f, y + 0.5f);
            var coverage = Math.Clamp(0.5f - shape.Distance(point) / edge, 0f, 1f);
            if (coverage <= 0f)
            {
                continue;
            }

            var color = paint.At(point);
            var alpha = color.A * coverage * opacity;
            var source = new Vector4(color.R * alpha, color.G * alpha, color.B * alpha, alpha);
            ref var target = ref pixels[y * Width + x];
            target = source + target * (1f - alpha);
        }
    }

    /// <summary>A soft drop shadow: the shape blurred by <paramref name="blur"/> pixels.</summary>
    public Canvas Shadow(Shape shape, Color color, float blur) => Fill(shape, color, 1f, MathF.Max(1f, blur));

    public Canvas Stroke(Shape shape, float width, Paint paint, float opacity = 1f) => Fill(shape.Outline(width), paint, opacity);

    /// <summary>Fills the shape and draws its outline in one go (outline centred on the edge, like ink).</summary>
    public Canvas FillOutlined(Shape shape, Paint fill, Color ink, float inkWidth)
    {
        Fill(shape.Grow(inkWidth * 0.5f), ink);
        return Fill(shape.Grow(-inkWidth * 0.5f), fill);
    }

    public Color this[int x, int y]
    {
        get
        {
            var p = pixels[y * Width + x];
            return p.W <= 0f ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
        }
    }

    public TextureData ToTexture(string name)
    {
        var texture = new TextureData(Width, Height, name);
        Bake(texture, 0, 0);
        return texture;
    }

    /// <summary>Writes this canvas into <paramref name="texture"/> with its top-left at (x, y).</summary>
    public void Bake(TextureData texture, int x, int y)
    {
        var bytes = texture.Pixels;
        for (var row = 0; row < Height; row++)
        {
            for (var column = 0; column < Width; column++)
            {
                var p = pixels[row * Width + column];
                var i = ((y + row) * texture.Width + x + column) * 4;
                var alpha = Math.Clamp(p.W, 0f, 1f);
                var inverse = alpha > 0f ? 1f / alpha : 0f;
                bytes[i] = ToByte(p.X * inverse);
                bytes[i + 1] = ToByte(p.Y * inverse);
                bytes[i + 2] = ToByte(p.Z * inverse);
                bytes[i + 3] = ToByte(alpha);
            }
        }

        texture.MarkChanged();
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
