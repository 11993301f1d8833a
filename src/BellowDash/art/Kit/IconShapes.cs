/*
 * Builds each icon's outline by joining, cutting and clipping simple shapes, without painting
 * anything. For picks the glyph, and IconPainter then adds the colour, rim and shadow. Coordinates
 * are pixels with y growing downward, and the order of operations matters, since a cut affects
 * only what was joined before it.
 */
using System.Numerics;
using Velmo.Art.Raster;

namespace Velmo.Art.Kit;

/// <summary>The icon glyphs as shapes on a 128-pixel square, chunky and rounded to match the buttons.</summary>
public static class IconShapes
{
    public const int Size = 128;
    private static readonly Vector2 C = new(64, 64);

    /// <summary>
    /// A kind with no case yields a plain disc instead of throwing.
    /// </summary>
    public static Shape For(IconKind kind) => kind switch
    {
        IconKind.Play => Shape.Polygon(new(46, 30), new(98, 64), new(46, 98)).Grow(8),
        IconKind.Pause => Box(36, 30, 56, 98, 8).Union(Box(72, 30, 92, 98, 8)),
        IconKind.Home => Home(),
        IconKind.Settings => Gear(),
        IconKind.Sound => Speaker().Union(Arc(new(70, 64), 22, 7)).Union(Arc(new(70, 64), 40, 7)),
        IconKind.Mute => Speaker().Union(Shape.Capsule(new(76, 48), new(104, 80), 6)).Union(Shape.Capsule(new(104, 48), new(76, 80), 6)),
        IconKind.Mic => Mic(),
        IconKind.Trophy => Trophy(),
        IconKind.Close => Shape.Capsule(new(38, 38), new(90, 90), 11).Union(Shape.Capsule(new(90, 38), new(38, 90), 11)),
        IconKind.Share => Share(),
        IconKind.Retry => Retry(),
        _ => Shape.Circle(C, 30),
    };

    private static Shape Box(float x0, float y0, float x1, float y1, float r) => Shape.RoundedBox(new(x0, y0), new(x1, y1), r);

    /// <summary>
    /// The door is cut after roof and walls are joined, and runs to y 110, past the wall's foot at
    /// 104, so it is open at the bottom.
    /// </summary>
    private static Shape Home() =>
        Shape.Polygon(new(64, 22), new(108, 60), new(20, 60)).Grow(5)
            .Union(Box(32, 52, 96, 104, 8))
            .Subtract(Box(54, 74, 74, 110, 6));

    /// <summary>
    /// Each tooth is the top one turned about the centre by a multiple of 45 degrees. It reaches
    /// down to y 40 while the disc starts at y 30, so the two overlap without a gap. The hole is
    /// cut last.
    /// </summary>
    private static Shape Gear()
    {
        var gear = Shape.Circle(C, 34);
        for (var i = 0; i < 8; i++)
        {
            gear = gear.Union(Box(56, 16, 72, 40, 4).Rotate(i * 45f, C));
        }

        return gear.Subtract(Shape.Circle(C, 14));
    }

    /// <summary>
    /// Ends at x 66 once grown, leaving the right side free for the sound waves or the mute cross.
    /// </summary>
    private static Shape Speaker() => Shape.Polygon(new(20, 50), new(40, 50), new(62, 30), new(62, 98), new(40, 78), new(20, 78)).Grow(4);

    /// <summary>The right half of a ring: a sound wave.</summary>
    private static Shape Arc(Vector2 center, float radius, float thickness) =>
        Shape.Circle(center, radius).Outline(thickness * 2).Intersect(Box(center.X + 4, 0, 128, 128, 0))
            .Intersect(Shape.Polygon(center, new(center.X + 90, center.Y - 80), new(center.X + 90, center.Y + 80)));

    /// <summary>
    /// The ring is kept only below its centre at y 58, forming a cradle. Its lowest point, y 90, is
    /// where the stem starts.
    /// </summary>
    private static Shape Mic() =>
        Box(46, 16, 82, 76, 18)
            .Union(Shape.Circle(new(64, 58), 32).Outline(9).Intersect(Box(0, 58, 128, 128, 0)))
            .Union(Shape.Capsule(new(64, 90), new(64, 106), 5))
            .Union(Shape.Capsule(new(46, 108), new(82, 108), 5));

    /// <summary>
    /// Each handle is a ring clipped at x 40 or x 88, so that it does not show inside the cup.
    /// </summary>
    private static Shape Trophy() =>
        Shape.Polygon(new(34, 20), new(94, 20), new(88, 58), new(64, 76), new(40, 58)).Grow(4)
            .Union(Shape.Circle(new(32, 38), 16).Outline(8).Intersect(Box(0, 0, 40, 128, 0)))
            .Union(Shape.Circle(new(96, 38), 16).Outline(8).Intersect(Box(88, 0, 128, 128, 0)))
            .Union(Box(56, 70, 72, 96, 3))
            .Union(Box(38, 94, 90, 110, 6));

    private static Shape Share()
    {
        var a = new Vector2(38, 64);
        var b = new Vector2(90, 34);
        var c = new Vector2(90, 94);
        return Shape.Circle(a, 15).Union(Shape.Circle(b, 15)).Union(Shape.Circle(c, 15))
            .Union(Shape.Capsule(a, b, 6)).Union(Shape.Capsule(a, c, 6));
    }

    /// <summary>
    /// The wedge opens a gap at the upper right of the ring. The arrowhead is joined after that
    /// cut, or the wedge would slice into it.
    /// </summary>
    private static Shape Retry() =>
        Shape.Circle(C, 34).Outline(16).Subtract(Shape.Polygon(C, new(128, 0), new(128, 50)))
            .Union(Shape.Polygon(new(84, 16), new(112, 44), new(78, 52)).Grow(3));
}
