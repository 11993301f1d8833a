namespace Velmo.Engine.Rendering;

/// <summary>
/// An RGBA8 image in memory, rows from the top, straight alpha. Game code paints these procedurally; a renderer
/// uploads one once per <see cref="Version"/> and keys its cache by <see cref="Id"/>.
/// </summary>
public sealed class TextureData
{
    private static int nextId;

    public TextureData(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes: R, G, B, A per pixel, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Goes up with every <see cref="MarkChanged"/>; a renderer re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling when true, nearest pixel when false.</summary>
    public bool Filtered { get; set; } = true;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        Pixels[i] = color.RByte;
        Pixels[i + 1] = color.GByte;
        Pixels[i + 2] = color.BByte;
        Pixels[i + 3] = color.AByte;
    }

    public void Fill(Color color)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = color.RByte;
            Pixels[i + 1] = color.GByte;
            Pixels[i + 2] = color.BByte;
            Pixels[i + 3] = color.AByte;
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        }

        return (y * Width + x) * 4;
    }
}
