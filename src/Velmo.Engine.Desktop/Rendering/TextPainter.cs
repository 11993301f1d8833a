using System.Numerics;
using Velmo.Engine.Desktop.Fonts;
using Velmo.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// Draws a text's laid-out lines with the real faces at the pixel size the canvas scale gives, each line nudged
/// to the exact width the layout measured so alignment holds at every window size. Outlines and shadows are
/// offset copies drawn first.
/// </summary>
public sealed class TextPainter
{
    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly QuadBatch batch;
    private readonly QuadPainter painter;
    private readonly ShapeTextures shapes;
    private readonly FontLibrary fonts;

    public TextPainter(QuadBatch batch, QuadPainter painter, ShapeTextures shapes, FontLibrary fonts)
    {
        this.batch = batch;
        this.painter = painter;
        this.shapes = shapes;
        this.fonts = fonts;
    }

    /// <summary>Draws the text; returns how many lines it drew.</summary>
    public int Draw(Text text, in Matrix3x2 toScreen)
    {
        var color = text.DrawColor;
        if (color.A <= 0f || string.IsNullOrEmpty(text.Value))
        {
            return 0;
        }

        var layout = text.GetLayout();
        var pixelsPerUnit = new Vector2(toScreen.M11, toScreen.M12).Length();
        var rotation = MathF.Atan2(toScreen.M12, toScreen.M11);
        var font = fonts.Get(FontChoice.ScriptOf(text.Language, text.Value), FontChoice.WeightOf(text.FontStyle), layout.FontSize * pixelsPerUnit);
        var groupAlpha = color.A / MathF.Max(text.Color.A, 1e-4f);
        var outline = text.OutlineWidth * pixelsPerUnit;
        var outlineColor = QuadPainter.Premultiplied(text.OutlineColor with { A = text.OutlineColor.A * groupAlpha });
        var shadowColor = QuadPainter.Premultiplied(text.ShadowColor with { A = text.ShadowColor.A * groupAlpha });
        var shadowOffset = Vector2.TransformNormal(text.ShadowOffset, toScreen);
        var fill = QuadPainter.Premultiplied(color);
        var drawn = 0;
        foreach (var line in layout.Lines)
        {
            if (line.Text.Length == 0)
            {
                continue;
            }

            var position = Vector2.Transform(line.TopLeft, toScreen);
            var measured = font.MeasureString(line.Text).X;
            var stretch = measured > 0 ? Math.Clamp(line.Width * pixelsPerUnit / measured, 0.8f, 1.25f) : 1f;
            var scale = new XnaVector2(stretch, 1f);
            if (shadowColor.A > 0)
            {
                Run(font, line.Text, position + shadowOffset, shadowColor, rotation, scale);
                if (outline > 0)
                {
                    Outline(font, line.Text, position + shadowOffset, shadowColor, rotation, scale, outline);
                }
            }

            if (outline > 0 && outlineColor.A > 0)
            {
                Outline(font, line.Text, position, outlineColor, rotation, scale, outline);
            }

            Run(font, line.Text, position, fill, rotation, scale);
            drawn++;
        }

        return drawn;
    }

    /// <summary>A thin bar before the character at <paramref name="caret"/>, one line tall.</summary>
    public void DrawCaret(Text text, int caret, in Matrix3x2 toScreen)
    {
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var line = layout.Lines[^1];
        foreach (var candidate in layout.Lines)
        {
            if (caret >= candidate.Start && caret <= candidate.Start + candidate.Text.Length)
            {
                line = candidate;
                break;
            }
        }

        var measurer = new DesktopTextMeasurer(fonts);
        var prefix = Math.Clamp(caret - line.Start, 0, line.Text.Length);
        var x = line.TopLeft.X + measurer.MeasureWidth(line.Text.AsSpan(0, prefix), text.FontStyle, text.Language, layout.FontSize);
        var pixelsPerUnit = MathF.Max(new Vector2(toScreen.M11, toScreen.M12).Length(), 1e-4f);
        var width = MathF.Max(2f / pixelsPerUnit, layout.FontSize * 0.08f);
        var height = layout.LineHeight * 0.9f;
        var rect = new Velmo.Engine.Rendering.Rect(x, line.TopLeft.Y - layout.LineHeight * 0.95f, width, height);
        painter.Rect(shapes.Pixel, rect, Vector2.Zero, Vector2.One, toScreen, QuadPainter.Premultiplied(text.DrawColor));
    }

    private void Outline(FontStashSharp.SpriteFontBase font, string line, Vector2 position, XnaColor color, float rotation, XnaVector2 scale, float width)
    {
        foreach (var direction in OutlineDirections)
        {
            Run(font, line, position + direction * width, color, rotation, scale);
        }
    }

    private void Run(FontStashSharp.SpriteFontBase font, string line, Vector2 position, XnaColor color, float rotation, XnaVector2 scale) =>
        font.DrawText(batch, line, new XnaVector2(position.X, position.Y), color, rotation, XnaVector2.Zero, scale);
}
