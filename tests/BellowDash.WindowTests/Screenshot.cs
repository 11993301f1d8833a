/*
 * Turns an image file into a flat array of RGB bytes and measures areas of it. Load is the way in,
 * since the constructor is private. Both measures walk the pixels that Clip yields and read each
 * through the indexer, so a rectangle reaching past the frame counts only for the part inside it.
 */
using StbImageSharp;

namespace BellowDash.WindowTests;

/// <summary>A saved frame, read back as RGB pixels, with the measures the tests assert on.</summary>
public sealed class Screenshot
{
    /// <summary>
    /// Three bytes a pixel, row after row from y = 0.
    /// </summary>
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Asking for RedGreenBlue drops any alpha, which keeps the three-byte step of the indexer
    /// valid for every image.
    /// </summary>
    public static Screenshot Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return new Screenshot(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In a frame 100 wide, (2, 1) starts at byte (100 + 2) * 3 = 306. Callers keep x below
            // Width, as Clip does, because a larger x would land in the next row.
            var i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>The share of pixels in the rectangle within <paramref name="tolerance"/> (per channel) of a colour.</summary>
    public double ShareNear(PixelRect rect, (byte R, byte G, byte B) color, int tolerance)
    {
        var hits = 0;
        var total = 0;
        foreach (var (x, y) in Clip(rect))
        {
            var p = this[x, y];
            total++;
            if (Math.Abs(p.R - color.R) <= tolerance && Math.Abs(p.G - color.G) <= tolerance && Math.Abs(p.B - color.B) <= tolerance)
            {
                hits++;
            }
        }

        // A rectangle wholly outside the frame gives 0, not a division by zero.
        return total == 0 ? 0 : (double)hits / total;
    }

    /// <summary>The mean absolute difference per channel (0..255) between this and another frame inside a rectangle.</summary>
    public double MeanDifference(Screenshot other, PixelRect rect)
    {
        // A long, because a 2600x1200 frame can differ by up to 2600 * 1200 * 765 = 2,386,800,000,
        // more than an int holds.
        long sum = 0;
        var count = 0;
        // Clipped to this frame's size alone, so the other frame must cover the same area.
        foreach (var (x, y) in Clip(rect))
        {
            var a = this[x, y];
            var b = other[x, y];
            sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            count += 3;
        }

        return count == 0 ? 0 : (double)sum / count;
    }

    /// <summary>
    /// The right and bottom ends are exclusive: X = -5 with Width 20 yields columns 0 to 14.
    /// </summary>
    private IEnumerable<(int X, int Y)> Clip(PixelRect rect)
    {
        var x0 = Math.Max(0, rect.X);
        var y0 = Math.Max(0, rect.Y);
        var x1 = Math.Min(Width, rect.X + rect.Width);
        var y1 = Math.Min(Height, rect.Y + rect.Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                yield return (x, y);
            }
        }
    }
}
