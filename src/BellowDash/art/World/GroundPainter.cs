/*
 * Paints the square cells that ShowcaseWorld lays out as ground. Top and Fill follow the same
 * path: Edges picks the left and right limits for the piece, Body turns them into a shape, and
 * Pebbles scatters stones inside it. Sides that join another cell are pushed off the canvas, so
 * their outline is cut away and the dirt runs on. Random seeds come from piece and variant, so a
 * given pair gets the same pebbles each time.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.World;

/// <summary>
/// Ground cells of 1.05 world units: a grass-topped cell for the surface and a dirt cell that tiles downwards.
/// Painted at 200 pixels per unit; neighbouring middle cells meet without a seam.
/// </summary>
public static class GroundPainter
{
    public const float CellUnits = 1.05f;
    public const float PixelsPerUnit = 200f;
    /// <summary>
    /// Has to equal CellUnits times PixelsPerUnit, 1.05 * 200 = 210, or placed cells would overlap
    /// or leave gaps.
    /// </summary>
    public const int CellPixels = 210;
    private const float Ink = Corners.Ink * 1.4f;
    private const float GrassDepth = 66f;

    /// <summary>A surface cell; <paramref name="variant"/> moves its pebbles so a long run does not repeat.</summary>
    public static Sprite Top(GroundPiece piece, int variant = 0)
    {
        var canvas = new Canvas(CellPixels, CellPixels);
        var (left, right) = Edges(piece);
        var body = Body(left, right, top: Ink, rounded: true);
        canvas.FillOutlined(body, Palette.Dirt, Palette.Ink, Ink);
        Pebbles(canvas, body, seed: (int)piece * 13 + 5 + variant * 101, from: GrassDepth + 20);
        // Grass: a band with a scalloped lower edge; 3 scallops per cell so middle cells line up.
        var grass = Silhouette.Below(x => GrassDepth + 10 * MathF.Abs(MathF.Sin(x / CellPixels * MathF.PI * 3)), CellPixels, CellPixels)
            .Grow(0);
        var band = body.Grow(-Ink * 0.5f).Subtract(grass);
        // The shadow is the band moved 6 pixels down, clipped again so it cannot spill over the
        // outline.
        canvas.Fill(band.Offset(new Vector2(0, 6)).Intersect(body.Grow(-Ink * 0.5f)), Palette.GrassDark);
        canvas.Fill(band, Paint.Vertical(0, Palette.GrassLight, GrassDepth, Palette.Grass));
        // On a joining side the limit is off the canvas, so the highlight runs through to the next
        // cell; at an end it stops 18 pixels short.
        canvas.Fill(Shape.RoundedBox(new Vector2(left + 18, Ink + 8), new Vector2(right - 18, Ink + 16), 4), Palette.White, 0.35f);
        return new Sprite(canvas.ToTexture($"GroundTop{piece}{variant}"), pixelsPerUnit: PixelsPerUnit, name: $"GroundTop{piece}");
    }

    public static Sprite Fill(GroundPiece piece, int variant = 0)
    {
        var canvas = new Canvas(CellPixels, CellPixels);
        var (left, right) = Edges(piece);
        var body = Body(left, right, top: -40, rounded: false);
        canvas.FillOutlined(body, Paint.Vertical(0, Palette.Dirt, CellPixels, Color.Lerp(Palette.Dirt, Palette.DirtDark, 0.35f)), Palette.Ink, Ink);
        Pebbles(canvas, body, seed: (int)piece * 7 + 2 + variant * 37, from: 12);
        return new Sprite(canvas.ToTexture($"GroundFill{piece}{variant}"), pixelsPerUnit: PixelsPerUnit, name: $"GroundFill{piece}");
    }

    /// <summary>
    /// Closed ends are inset by the ink width to keep the outline on the canvas; joining sides lie
    /// 40 pixels outside it.
    /// </summary>
    private static (float Left, float Right) Edges(GroundPiece piece) => piece switch
    {
        GroundPiece.Left => (Ink, CellPixels + 40),
        GroundPiece.Right => (-40, CellPixels - Ink),
        GroundPiece.Single => (Ink, CellPixels - Ink),
        _ => (-40, CellPixels + 40),
    };

    private static Shape Body(float left, float right, float top, bool rounded) =>
        Shape.RoundedBox(new Vector2(left, top), new Vector2(right, CellPixels + 40), rounded ? Corners.Radius * 1.2f : 0f);

    private static void Pebbles(Canvas canvas, Shape body, int seed, float from)
    {
        var random = new Random(seed);
        for (var i = 0; i < 5; i++)
        {
            // Centres stay within x 24 to 186 and end at y 184 whatever from is. With half-sizes
            // below 16 and 10, no pebble reaches the cell's side or bottom, where it would be cut.
            var center = new Vector2(24 + (float)random.NextDouble() * (CellPixels - 48), from + 14 + (float)random.NextDouble() * (CellPixels - from - 40));
            var pebble = Shape.Ellipse(center, new Vector2(9 + (float)random.NextDouble() * 7, 6 + (float)random.NextDouble() * 4)).Intersect(body.Grow(-Ink * 2));
            canvas.Fill(pebble.Offset(new Vector2(0, 3)), Palette.DirtDark);
            canvas.Fill(pebble, Palette.Pebble);
        }
    }
}
