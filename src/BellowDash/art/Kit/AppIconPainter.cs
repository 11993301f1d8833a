/*
 * Draws the app icon as a stack of layers on a square Raster canvas, each painted over the ones
 * before it, so the order of the calls is the depth order. Paint lays the sky tile, sun, hills and
 * ground, then has Voice add the ripples and Runner the character, and strokes the tile's rim
 * last. Coordinates are written on the design grid; points pass through the local At function and
 * lengths are multiplied by the same factor k. A number left unscaled would look right at size 256
 * and wrong at other sizes.
 */
using System.Numerics;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>
/// The game's application icon: the runner shouting on its patch of grass, its voice rippling out, on a sky tile.
/// Painted from shapes on a 256-pixel design grid, so every size is sharp.
/// </summary>
public static class AppIconPainter
{
    private const float Design = 256f;
    private static readonly Color Mouth = Color.FromHex("#7A2A3A");
    private static readonly Color Shoe = Color.FromHex("#3A2F5B");

    public static Canvas Paint(int size)
    {
        // At size 64, k is 0.25: the tile's corner radius of 56 becomes 14 pixels and its edge at
        // 10 lands on 2.5.
        var k = size / Design;
        var canvas = new Canvas(size, size);
        Vector2 At(float x, float y) => new Vector2(x, y) * k;

        var tile = Shape.RoundedBox(At(10, 10), At(246, 246), 56 * k);
        canvas.Shadow(tile.Offset(At(0, 4)), Palette.Shadow, MathF.Max(1f, 6 * k));
        // Paint is written as Raster.Paint because the bare name finds this class's own method.
        // The gradient ends at 200, close to where the ground begins at 198.
        canvas.Fill(tile, Raster.Paint.Vertical(10 * k, Palette.SkyTop, 200 * k, Palette.SkyHorizon));
        canvas.Fill(Shape.Circle(At(204, 58), 24 * k), Palette.Sun, 0.95f);
        // The hills, like the three ground bands below, reach past the tile and are intersected
        // with it, so they follow its rounded corners.
        canvas.Fill(Shape.Circle(At(60, 200), 70 * k).Union(Shape.Circle(At(206, 214), 64 * k)).Intersect(tile), Palette.HillFar);
        canvas.Fill(Shape.RoundedBox(At(0, 198), At(256, 256), 0).Intersect(tile), Palette.Grass);
        canvas.Fill(Shape.RoundedBox(At(0, 218), At(256, 256), 0).Intersect(tile), Palette.Dirt);
        // Painted after the grass and dirt, which leaves three bands: light grass from 198 to 204,
        // grass down to 218, and dirt below.
        canvas.Fill(Shape.RoundedBox(At(0, 198), At(256, 204), 0).Intersect(tile), Palette.GrassLight);

        // Comes before the runner, whose body spans x 50 to 166 and so hides the point at x 150
        // where the ripples start.
        Voice(canvas, At(150, 146), k);
        Runner(canvas, k, At);
        // Drawn last so that the rim covers the cut edges of the hills and ground. Widths are kept
        // to at least one pixel so that outlines survive at small sizes.
        canvas.Stroke(tile, MathF.Max(1f, Corners.Ink * k), Palette.Ink);
        return canvas;
    }

    /// <summary>Three ripples fanning out of the open mouth.</summary>
    private static void Voice(Canvas canvas, Vector2 mouth, float k)
    {
        // Opens about 34 degrees above and below the horizontal, as 80 over 120 is its slope. It
        // reaches 120 to the right, beyond the largest ripple at 78.
        var wedge = Shape.Polygon(mouth, mouth + new Vector2(120, -80) * k, mouth + new Vector2(120, 80) * k);
        foreach (var radius in new[] { 38f, 58f, 78f })
        {
            // Growing after the cut thickens the ends of each arc as well as its sides.
            var ripple = Shape.Circle(mouth, radius * k).Outline(4 * k).Intersect(wedge).Grow(3 * k);
            canvas.FillOutlined(ripple, Palette.White, Palette.Ink, MathF.Max(1f, 3.5f * k));
        }
    }

    private static void Runner(Canvas canvas, float k, Func<float, float, Vector2> at)
    {
        // At size 32 the scaled width would be 0.75, so the floor of one pixel takes over.
        var ink = MathF.Max(1f, 6 * k);
        canvas.Fill(Shape.Ellipse(at(108, 214), new Vector2(50, 8) * k), Palette.Ink, 0.25f);
        canvas.FillOutlined(Shape.RoundedBox(at(70, 194), at(108, 216), 10 * k), Shoe, Palette.Ink, ink);
        canvas.FillOutlined(Shape.RoundedBox(at(108, 194), at(148, 216), 10 * k), Shoe, Palette.Ink, ink);

        // Shoes and scarf tail go in before the body, which covers the tops of the shoes and the
        // root of the tail at x 70.
        var scarfTail = Shape.Polygon(at(70, 144), at(34, 126), at(22, 134), at(36, 148), at(24, 164), at(70, 162)).Grow(2 * k);
        canvas.FillOutlined(scarfTail, Palette.Teal, Palette.Ink, ink);
        var bean = Shape.Ellipse(at(108, 138), new Vector2(58, 66) * k);
        canvas.FillOutlined(bean, Raster.Paint.Vertical(74 * k, Palette.CoralLight, 204 * k, Palette.Coral), Palette.Ink, ink);
        // Shrinking the body by the full ink width trims the belly short of the outline, whose
        // inner edge lies at half that width, so a thin line of coral remains between them.
        canvas.Fill(Shape.Ellipse(at(104, 178), new Vector2(32, 22) * k).Intersect(bean.Grow(-ink)), Palette.Skin);
        // Here the body shrinks by only half the ink width, so the scarf runs right up to the
        // outline. Unclipped, the capsule's round ends would stick out of the body.
        canvas.Fill(Shape.Capsule(at(56, 154), at(160, 154), 8 * k).Intersect(bean.Grow(-ink * 0.5f)), Palette.Teal);
        canvas.Fill(Shape.Ellipse(at(78, 96), new Vector2(12, 7) * k).Rotate(-30, at(78, 96)), Palette.White, 0.5f);

        // Squeezed eyes and a wide-open mouth: the face of a shout.
        canvas.Fill(Shape.Capsule(at(112, 100), at(126, 108), 4 * k).Union(Shape.Capsule(at(126, 108), at(112, 116), 4 * k)), Palette.Ink);
        // Mirrors the other eye about x 134, so the two chevrons point at each other.
        canvas.Fill(Shape.Capsule(at(156, 100), at(142, 108), 4 * k).Union(Shape.Capsule(at(142, 108), at(156, 116), 4 * k)), Palette.Ink);
        canvas.Fill(Shape.Ellipse(at(108, 126), new Vector2(9, 5) * k), Palette.Blush, 0.7f);
        var mouth = Shape.Ellipse(at(138, 136), new Vector2(14, 16) * k);
        canvas.FillOutlined(mouth, Mouth, Palette.Ink, MathF.Max(1f, 4 * k));
        canvas.Fill(Shape.Ellipse(at(138, 146), new Vector2(8, 5) * k).Intersect(mouth), Palette.Blush);
    }
}
