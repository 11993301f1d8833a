using System.Numerics;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Kit;

/// <summary>
/// A chunky candy button: a coloured face on a darker lip. Pressed, the face sinks onto the lip, so the press
/// reads even without the scale effect. Nine-slice, same borders in both states so they swap in place.
/// </summary>
public static class ButtonPainter
{
    public const int Size = 160;
    public const float Lip = 12f;
    private const float Margin = 10f;

    public static Sprite Paint(ButtonStyle style, bool pressed)
    {
        var (face, lip) = Colors(style);
        var canvas = new Canvas(Size, Size);
        var sink = pressed ? Lip - 3f : 0f;
        var top = Margin + sink;
        var bottom = Size - Margin - Lip + sink;
        var lipShape = Shape.RoundedBox(new Vector2(Margin, Margin + Lip), new Vector2(Size - Margin, Size - Margin), Corners.Radius);
        var faceShape = Shape.RoundedBox(new Vector2(Margin, top), new Vector2(Size - Margin, bottom), Corners.Radius);
        canvas.Shadow(lipShape.Offset(new Vector2(0, 4)), Palette.Shadow, 6f);
        canvas.FillOutlined(lipShape, lip, Palette.Ink, Corners.Ink);
        canvas.FillOutlined(faceShape, Raster.Paint.Vertical(top, Lighten(face, pressed ? 0.05f : 0.18f), bottom, face), Palette.Ink, Corners.Ink);
        // Gloss: a soft white pill across the upper face.
        var gloss = Shape.RoundedBox(new Vector2(Margin + 16, top + 10), new Vector2(Size - Margin - 16, top + 26), 8f);
        canvas.Fill(gloss, Palette.White, pressed ? 0.18f : 0.35f);
        var name = $"Button{style}{(pressed ? "Pressed" : string.Empty)}";
        var side = Margin + Corners.Radius + 8f;
        return new Sprite(canvas.ToTexture(name), border: new SpriteBorder(side, side + Lip, side, side), name: name);
    }

    public static (Color Face, Color Lip) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Palette.Coral, Palette.CoralDark),
        ButtonStyle.Secondary => (Palette.Teal, Palette.TealDark),
        ButtonStyle.Accent => (Palette.Lemon, Palette.LemonDark),
        _ => (Palette.Disabled, Palette.DisabledDark),
    };

    private static Color Lighten(Color color, float amount) => Color.Lerp(color, Palette.White, amount);
}
