/*
 * Paints the backdrop sprites in code: each method draws shapes onto its own Canvas from back to
 * front and wraps the result as a Sprite. The hill layers take their skylines from
 * Silhouette.Waves, whose whole cycle counts make the left and right edges meet. Trees and clouds
 * vary through Random with fixed seeds, so the same arguments repeat the same random values.
 * Canvas y grows downwards, so smaller y values are higher up.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.World;

/// <summary>
/// The parallax layers behind a run, each one tile wide and seamless left to right: sky, far hills,
/// near hills with round trees. Pixels per unit 100, so a layer is 20.48 world units wide.
/// </summary>
public static class BackgroundPainter
{
    /// <summary>
    /// ShowcaseWorld steps its hill tiles by this width divided by 100, so the width, the pixels
    /// per unit and that step have to change together.
    /// </summary>
    public const int TileWidth = 2048;
    public const float PixelsPerUnit = 100f;

    /// <summary>A thin vertical gradient, stretched sideways to cover the view; it does not scroll.</summary>
    public static Sprite Sky()
    {
        const int width = 8;
        const int height = 1080;
        var canvas = new Canvas(width, height);
        // The box overshoots the canvas by 4 pixels on each side, so its own edge never shows in
        // the stretched sprite.
        canvas.Fill(Shape.RoundedBox(new Vector2(-4, -4), new Vector2(width + 4, height + 4), 0), Paint.Vertical(0, Palette.SkyTop, height * 0.8f, Palette.SkyHorizon));
        return new Sprite(canvas.ToTexture("Sky"), pixelsPerUnit: PixelsPerUnit, name: "Sky");
    }

    /// <summary>The sun with its glow.</summary>
    public static Sprite Sun()
    {
        const int size = 320;
        var canvas = new Canvas(size, size);
        var c = new Vector2(size / 2f);
        // The glow fades to zero alpha exactly at its radius of 158, so it has no visible rim and
        // stays within the 160 pixel half-width.
        canvas.Fill(Shape.Circle(c, 158), Paint.Radial(c, 158, Palette.Sun.WithAlpha(0.55f), Palette.Sun.WithAlpha(0f)));
        canvas.Fill(Shape.Circle(c, 66), Palette.Sun);
        canvas.Fill(Shape.Circle(c, 66).Outline(6), Palette.White, 0.5f);
        return new Sprite(canvas.ToTexture("Sun"), pixelsPerUnit: PixelsPerUnit, name: "Sun");
    }

    public static Sprite FarHills()
    {
        const int height = 420;
        var canvas = new Canvas(TileWidth, height);
        // The amplitudes add up to 77, so this skyline stays between y 93 and 247. The front one
        // stays between 194 and 306 and is painted second, partly see-through, over it.
        var back = Silhouette.Waves(TileWidth, 170, (46, 2, 0.4f), (22, 5, 1.3f), (9, 11, 0.2f));
        var front = Silhouette.Waves(TileWidth, 250, (38, 3, 2.1f), (18, 7, 0.6f));
        canvas.Fill(Silhouette.Below(back, TileWidth, height), Paint.Vertical(100, Palette.HillFar, height, Palette.HillFarShade));
        canvas.Fill(Silhouette.Below(front, TileWidth, height), Paint.Vertical(180, Palette.HillFarShade, height, Palette.HillMid), 0.8f);
        return new Sprite(canvas.ToTexture("FarHills"), pivot: new Vector2(0, 0), pixelsPerUnit: PixelsPerUnit, name: "FarHills");
    }

    public static Sprite NearHills()
    {
        const int height = 380;
        var canvas = new Canvas(TileWidth, height);
        var line = Silhouette.Waves(TileWidth, 200, (40, 2, 2.8f), (24, 4, 0.9f), (8, 13, 0.3f));
        var random = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            // Each tree gets a slot of about 146 pixels and stands 0.3 to 0.7 of the way into it,
            // so neighbouring trunks are at least 88 pixels apart. The position is drawn from the
            // generator before the size; swapping or adding draws changes the whole row.
            var x = (i + 0.3f + (float)random.NextDouble() * 0.4f) * TileWidth / 14f;
            Tree(canvas, new Vector2(x, line(x) + 8), 34 + (float)random.NextDouble() * 22);
        }

        // Painted after the trees, whose roots lie 8 pixels under the skyline, so the hill covers
        // the trunk ends.
        canvas.Fill(Silhouette.Below(line, TileWidth, height), Paint.Vertical(140, Palette.HillMid, height, Palette.HillMidShade));
        // Silhouette.Below measures distance to the skyline alone, so the stroke follows the crest
        // and leaves no vertical line where tiles join.
        canvas.Stroke(Silhouette.Below(line, TileWidth, height), 5f, Palette.HillMidShade, 0.9f);
        return new Sprite(canvas.ToTexture("NearHills"), pivot: new Vector2(0, 0), pixelsPerUnit: PixelsPerUnit, name: "NearHills");
    }

    /// <summary>A fluffy cloud of overlapping puffs with a shaded belly.</summary>
    public static Sprite Cloud(int variant)
    {
        const int width = 360;
        const int height = 170;
        var canvas = new Canvas(width, height);
        var random = new Random(31 + variant);
        var puffs = Shape.RoundedBox(new Vector2(30, 95), new Vector2(330, 150), 28);
        for (var i = 0; i < 4; i++)
        {
            var x = 80 + i * 68 + (float)random.NextDouble() * 20;
            // The two middle puffs get 14 more, which humps the cloud in its centre. A radius of
            // 50 puts the puff's centre at y 90 and its span at 40 to 140, overlapping the flat
            // base box.
            var r = 38 + (float)random.NextDouble() * 28 + (i is 1 or 2 ? 14 : 0);
            puffs = puffs.Union(Shape.Circle(new Vector2(x, 120 - r * 0.6f), r));
        }

        // The shaded copy sits 8 pixels lower and is painted first, so only a strip of it shows
        // beneath the cloud.
        canvas.Fill(puffs.Offset(new Vector2(0, 8)), Palette.CloudShade);
        canvas.Fill(puffs, Paint.Vertical(20, Palette.Cloud, 150, Color.Lerp(Palette.Cloud, Palette.CloudShade, 0.6f)));
        return new Sprite(canvas.ToTexture($"Cloud{variant}"), pixelsPerUnit: PixelsPerUnit, name: $"Cloud{variant}");
    }

    /// <summary>
    /// All parts scale with size and rise from root. For size 40 the trunk ends 48 pixels up and
    /// the crown is centred 62 pixels up, so the crown, painted later, hides the trunk's top.
    /// </summary>
    private static void Tree(Canvas canvas, Vector2 root, float size)
    {
        canvas.Fill(Shape.Capsule(root, root - new Vector2(0, size * 1.2f), size * 0.16f), Palette.Trunk);
        var crown = root - new Vector2(0, size * 1.55f);
        var blob = Shape.Circle(crown, size).Union(Shape.Circle(crown + new Vector2(-size * 0.55f, size * 0.35f), size * 0.7f))
            .Union(Shape.Circle(crown + new Vector2(size * 0.55f, size * 0.35f), size * 0.7f));
        canvas.Fill(blob, Paint.Vertical(crown.Y - size, Palette.BushLight, crown.Y + size, Palette.Bush));
        canvas.Fill(Shape.Circle(crown + new Vector2(-size * 0.3f, -size * 0.35f), size * 0.28f), Palette.White, 0.18f);
    }
}
