using System.Numerics;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>A text field's well: white, ink-rimmed, with a soft inner shadow along the top so it reads as sunk in.</summary>
public static class FieldPainter
{
    public const int Size = 112;
    private const float Margin = 4f;

    public static Sprite Paint()
    {
        var canvas = new Canvas(Size, Size);
        var well = Shape.RoundedBox(new Vector2(Margin), new Vector2(Size - Margin), Corners.Radius * 0.8f);
        canvas.FillOutlined(well, Palette.White, Palette.Ink, Corners.Ink * 0.8f);
        var inner = well.Grow(-Corners.Ink * 0.4f);
        canvas.Fill(inner.Subtract(inner.Offset(new Vector2(0, 7))), Palette.CreamDark, 0.9f, softness: 3f);
        var border = Margin + Corners.Radius * 0.8f + 4f;
        return new Sprite(canvas.ToTexture("Field"), border: SpriteBorder.Uniform(border), name: "Field");
    }
}
