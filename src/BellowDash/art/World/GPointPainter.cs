/*
 * Draws the coin and the small effect sprites around it, each method filling its own canvas from
 * back to front and returning a new Sprite. The methods are independent and share only the scale
 * of 200 pixels per unit and, for coin and ring, the canvas size. ShowcaseWorld combines the
 * results into a row of points, a burst and the runners' dust.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.World;

/// <summary>The G-Point coin (a fat gold coin stamped with a G) and the pieces of its collect burst.</summary>
public static class GPointPainter
{
    /// <summary>
    /// At this scale the 120 pixel coin canvas is 0.6 units wide and the 64 pixel canvases are
    /// 0.32.
    /// </summary>
    public const float PixelsPerUnit = 200f;
    private const int Size = 120;

    public static Sprite Coin()
    {
        var canvas = new Canvas(Size, Size);
        var c = new Vector2(Size / 2f, Size / 2f);
        var coin = Shape.Circle(c, 50);
        // A dark copy 5 pixels lower, painted first, gives the coin its thick lower edge.
        canvas.Fill(coin.Offset(new Vector2(0, 5)), Palette.Ink);
        canvas.FillOutlined(coin, Paint.Vertical(10, Palette.GoldLight, 110, Palette.GoldDark), Palette.Ink, Corners.Ink);
        canvas.Stroke(Shape.Circle(c, 38), 5f, Palette.GoldDark, 0.8f);
        // The G is a ring with a wedge cut from its right side, then a crossbar and a short stem
        // added. The cut has to come before the unions, as the wedge overlaps the bar and would
        // slice off part of it.
        var g = Shape.Circle(c, 22).Outline(11)
            .Subtract(Shape.Polygon(c, new Vector2(c.X + 60, c.Y - 40), new Vector2(c.X + 60, c.Y + 2)))
            .Union(Shape.Capsule(new Vector2(c.X + 4, c.Y + 2), new Vector2(c.X + 22, c.Y + 2), 5.5f))
            .Union(Shape.Capsule(new Vector2(c.X + 22, c.Y + 2), new Vector2(c.X + 22, c.Y + 14), 5.5f));
        canvas.Fill(g.Offset(new Vector2(0, 3)), Palette.GoldDark);
        canvas.Fill(g, Palette.White);
        canvas.Fill(Shape.Ellipse(c + new Vector2(-22, -26), new Vector2(10, 6)).Rotate(-35, c + new Vector2(-22, -26)), Palette.White, 0.8f);
        return new Sprite(canvas.ToTexture("GPoint"), pixelsPerUnit: PixelsPerUnit, name: "GPoint");
    }

    /// <summary>A four-point twinkle thrown out when a coin is collected.</summary>
    public static Sprite Sparkle()
    {
        var canvas = new Canvas(64, 64);
        var c = new Vector2(32, 32);
        var star = Shape.Star(c, 28, 8, 4);
        // Growing the star by 3 leaves a dark rim around the lighter star painted over it.
        canvas.Fill(star.Grow(3), Palette.GoldDark);
        canvas.Fill(star, Palette.GoldLight);
        canvas.Fill(Shape.Circle(c, 5), Palette.White);
        return new Sprite(canvas.ToTexture("GPointSparkle"), pixelsPerUnit: PixelsPerUnit, name: "GPointSparkle");
    }

    /// <summary>An expanding ring of light, scaled up and faded out over the burst.</summary>
    public static Sprite Ring()
    {
        var canvas = new Canvas(Size, Size);
        var c = new Vector2(Size / 2f, Size / 2f);
        canvas.Fill(Shape.Circle(c, 52).Outline(8), Palette.GoldLight);
        // The narrower white line runs on the same circle, so the gold one still shows beside it.
        canvas.Fill(Shape.Circle(c, 52).Outline(3), Palette.White);
        return new Sprite(canvas.ToTexture("GPointRing"), pixelsPerUnit: PixelsPerUnit, name: "GPointRing");
    }

    /// <summary>A soft round puff of dust for take-off and landing.</summary>
    public static Sprite Dust()
    {
        var canvas = new Canvas(64, 64);
        var c = new Vector2(32, 32);
        canvas.Fill(Shape.Circle(c, 26), Paint.Radial(c, 26, Palette.White, Palette.CreamDark), 0.9f);
        return new Sprite(canvas.ToTexture("Dust"), pixelsPerUnit: PixelsPerUnit, name: "Dust");
    }
}
