using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Runner;

/// <summary>
/// The runner's body parts, each with its pivot on its joint so the skeleton only rotates, moves and squashes
/// them: a round coral bean with a belly patch, a teal scarf, stubby limbs and big shoes. 200 pixels per unit.
/// </summary>
public static class RunnerPainter
{
    public const float PixelsPerUnit = 200f;
    private const float Ink = 7f;
    private static readonly Color Shoe = Color.FromHex("#3A2F5B");
    private static readonly Color Sole = Color.FromHex("#FFF2DE");

    /// <summary>Body and head in one bean; pivot at the hips.</summary>
    public static Sprite Body()
    {
        var canvas = new Canvas(176, 200);
        var bean = Shape.Ellipse(new Vector2(88, 104), new Vector2(76, 86));
        canvas.FillOutlined(bean, Paint.Vertical(20, Palette.CoralLight, 190, Palette.Coral), Palette.Ink, Ink);
        var belly = Shape.Ellipse(new Vector2(96, 148), new Vector2(42, 34)).Intersect(bean.Grow(-Ink));
        canvas.Fill(belly, Palette.Skin);
        canvas.Fill(Shape.Ellipse(new Vector2(52, 50), new Vector2(16, 10)).Rotate(-30, new Vector2(52, 50)), Palette.White, 0.45f);
        return Part(canvas, "RunnerBody", pivotX: 88, pivotY: 178);
    }

    /// <summary>Eyes, blush and mouth, laid over the upper body; pivot in the middle of the face.</summary>
    public static Sprite Face(RunnerFace face)
    {
        var canvas = new Canvas(120, 90);
        canvas.Fill(Shape.Ellipse(new Vector2(18, 58), new Vector2(12, 7)), Palette.Blush, 0.7f);
        canvas.Fill(Shape.Ellipse(new Vector2(104, 58), new Vector2(12, 7)), Palette.Blush, 0.7f);
        switch (face)
        {
            case RunnerFace.Happy:
                Eye(canvas, new Vector2(38, 34));
                Eye(canvas, new Vector2(84, 34));
                canvas.Stroke(Shape.Circle(new Vector2(61, 50), 13).Intersect(Shape.RoundedBox(new Vector2(40, 52), new Vector2(82, 80), 0)), 5f, Palette.Ink);
                break;
            case RunnerFace.Shout:
                canvas.Fill(Shape.Capsule(new Vector2(26, 24), new Vector2(44, 34), 4).Union(Shape.Capsule(new Vector2(44, 34), new Vector2(26, 44), 4)), Palette.Ink);
                canvas.Fill(Shape.Capsule(new Vector2(96, 24), new Vector2(78, 34), 4).Union(Shape.Capsule(new Vector2(78, 34), new Vector2(96, 44), 4)), Palette.Ink);
                var mouth = Shape.Ellipse(new Vector2(61, 64), new Vector2(17, 20));
                canvas.FillOutlined(mouth, Color.FromHex("#7A2A3A"), Palette.Ink, 5f);
                canvas.Fill(Shape.Ellipse(new Vector2(61, 76), new Vector2(10, 6)).Intersect(mouth), Palette.Blush);
                break;
            default:
                Cross(canvas, new Vector2(38, 34));
                Cross(canvas, new Vector2(84, 34));
                canvas.Stroke(Shape.Polygon(new(44, 66), new(52, 60), new(61, 66), new(70, 60), new(78, 66), new(78, 67), new(44, 67)), 4f, Palette.Ink);
                break;
        }

        return Part(canvas, $"RunnerFace{face}", pivotX: 60, pivotY: 45);
    }

    /// <summary>A stubby arm with a round hand; pivot at the shoulder.</summary>
    public static Sprite Arm()
    {
        var canvas = new Canvas(48, 96);
        var arm = Shape.Capsule(new Vector2(24, 18), new Vector2(24, 64), 13).Union(Shape.Circle(new Vector2(24, 72), 16));
        canvas.FillOutlined(arm, Palette.Coral, Palette.Ink, Ink);
        canvas.Fill(Shape.Circle(new Vector2(24, 72), 16 - Ink * 0.5f), Palette.Skin);
        return Part(canvas, "RunnerArm", pivotX: 24, pivotY: 18);
    }

    /// <summary>A short leg in a big shoe pointing forward; pivot at the hip.</summary>
    public static Sprite Leg()
    {
        var canvas = new Canvas(96, 104);
        canvas.FillOutlined(Shape.Capsule(new Vector2(36, 14), new Vector2(36, 62), 14), Palette.CoralDark, Palette.Ink, Ink);
        var shoe = Shape.RoundedBox(new Vector2(16, 60), new Vector2(84, 94), 17);
        canvas.FillOutlined(shoe, Shoe, Palette.Ink, Ink);
        canvas.Fill(Shape.RoundedBox(new Vector2(19, 84), new Vector2(81, 91), 4), Sole);
        canvas.Fill(Shape.Ellipse(new Vector2(62, 70), new Vector2(9, 4)), Palette.White, 0.35f);
        return Part(canvas, "RunnerLeg", pivotX: 36, pivotY: 14);
    }

    /// <summary>The scarf's knot around the neck; pivot at its centre.</summary>
    public static Sprite Scarf()
    {
        var canvas = new Canvas(160, 56);
        var band = Shape.RoundedBox(new Vector2(8, 10), new Vector2(152, 44), 17);
        canvas.FillOutlined(band, Paint.Vertical(10, Palette.Teal, 44, Palette.TealDark), Palette.Ink, Ink);
        for (var x = 30; x < 150; x += 28)
        {
            canvas.Fill(Shape.Capsule(new Vector2(x, 16), new Vector2(x - 10, 38), 4).Intersect(band.Grow(-Ink)), Palette.White, 0.35f);
        }

        return Part(canvas, "RunnerScarf", pivotX: 80, pivotY: 27);
    }

    /// <summary>The scarf's flying tail; pivot at the knot, the tail pointing backwards (left).</summary>
    public static Sprite ScarfTail()
    {
        var canvas = new Canvas(120, 60);
        var tail = Shape.Polygon(new(112, 14), new(112, 40), new(40, 50), new(10, 56), new(24, 36), new(8, 18), new(44, 16)).Grow(3);
        canvas.FillOutlined(tail, Paint.Linear(new Vector2(112, 0), Palette.TealDark, new Vector2(0, 0), Palette.Teal), Palette.Ink, Ink);
        return Part(canvas, "RunnerScarfTail", pivotX: 110, pivotY: 26);
    }

    /// <summary>The dust puff kicked up at take-off and landing.</summary>
    public static Sprite Dust() => Velmo.Art.World.GPointPainter.Dust();

    private static void Eye(Canvas canvas, Vector2 center)
    {
        canvas.Fill(Shape.Ellipse(center, new Vector2(11, 15)), Palette.Ink);
        canvas.Fill(Shape.Circle(center + new Vector2(3, -6), 4.5f), Palette.White);
        canvas.Fill(Shape.Circle(center + new Vector2(-4, 6), 2f), Palette.White, 0.8f);
    }

    private static void Cross(Canvas canvas, Vector2 center) =>
        canvas.Fill(Shape.Capsule(center - new Vector2(10, 10), center + new Vector2(10, 10), 4.5f)
            .Union(Shape.Capsule(center + new Vector2(-10, 10), center + new Vector2(10, -10), 4.5f)), Palette.Ink);

    /// <summary>A sprite whose pivot is the given canvas pixel (canvas y runs down, a sprite's pivot up).</summary>
    private static Sprite Part(Canvas canvas, string name, float pivotX, float pivotY) =>
        new(canvas.ToTexture(name), pivot: new Vector2(pivotX / canvas.Width, 1f - pivotY / canvas.Height), pixelsPerUnit: PixelsPerUnit, name: name);
}
