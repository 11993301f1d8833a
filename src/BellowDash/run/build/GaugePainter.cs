using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.InGame;

/// <summary>The voice gauge beside the runner: a quarter dial from "quiet" (down) to "full jump" (forward) and its arrow.</summary>
public static class GaugePainter
{
    public const float PixelsPerUnit = 200f;
    private const int DialSize = 150;
    private const float Outer = 128f;
    private const float Inner = 100f;

    private static readonly Lazy<Sprite> DialSprite = new(PaintDial);
    private static readonly Lazy<Sprite> ArrowSprite = new(PaintArrow);

    /// <summary>Pivot at the dial's centre, the quarter ring below and ahead of it.</summary>
    public static Sprite Dial => DialSprite.Value;

    /// <summary>Pointing forward (0 degrees) from its pivot at the dial's centre.</summary>
    public static Sprite Arrow => ArrowSprite.Value;

    private static Sprite PaintDial()
    {
        var canvas = new Canvas(DialSize, DialSize);
        var center = new Vector2(12f, 12f);
        var quadrant = Shape.RoundedBox(center, new Vector2(DialSize, DialSize), 0f);
        var ring = Shape.Circle(center, Outer).Subtract(Shape.Circle(center, Inner)).Intersect(quadrant);
        canvas.FillOutlined(ring, Paint.Linear(new Vector2(12f, 140f), Palette.Teal, new Vector2(140f, 12f), Palette.Coral), Palette.Ink, 6f);
        canvas.Fill(Shape.Circle(center, 12f), Palette.Ink);
        return new Sprite(canvas.ToTexture("VoiceGaugeDial"), pivot: new Vector2(12f / DialSize, 1f - 12f / DialSize), pixelsPerUnit: PixelsPerUnit, name: "VoiceGaugeDial");
    }

    private static Sprite PaintArrow()
    {
        var canvas = new Canvas(132, 28);
        var shaft = Shape.Capsule(new Vector2(10f, 14f), new Vector2(104f, 14f), 6f)
            .Union(Shape.Polygon(new Vector2(96f, 3f), new Vector2(128f, 14f), new Vector2(96f, 25f)));
        canvas.FillOutlined(shaft, Palette.Cream, Palette.Ink, 4f);
        return new Sprite(canvas.ToTexture("VoiceGaugeArrow"), pivot: new Vector2(10f / 132f, 0.5f), pixelsPerUnit: PixelsPerUnit, name: "VoiceGaugeArrow");
    }
}
