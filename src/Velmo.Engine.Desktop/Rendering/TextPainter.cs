using System.Numerics;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Desktop.Fonts;
using Velmo.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// Draws a text's laid-out lines with the real faces at the pixel size the canvas scale gives, each line nudged
/// to the exact width the layout measured so alignment holds at every window size. The glyph quads are
/// recorded once per layout and size and replayed each frame; outlines and shadows are offset replays.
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
    private readonly DesktopTextMeasurer measurer;
    private readonly ConditionalWeakTable<Text, GlyphRun> runs = new();

    public TextPainter(QuadBatch batch, QuadPainter painter, ShapeTextures shapes, FontLibrary fonts)
    {
        this.batch = batch;
        this.painter = painter;
        this.shapes = shapes;
        this.fonts = fonts;
        measurer = new DesktopTextMeasurer(fonts);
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
        var run = Record(text, layout, pixelsPerUnit);
        if (run.Glyphs.Count == 0)
        {
            return 0;
        }

        var origin = new Vector2(toScreen.M31, toScreen.M32);
        var rotation = Matrix3x2.CreateRotation(MathF.Atan2(toScreen.M12, toScreen.M11));
        var groupAlpha = color.A / MathF.Max(text.Color.A, 1e-4f);
        if (text.ShadowColor.A > 0f)
        {
            var shadow = QuadPainter.Premultiplied(text.ShadowColor with { A = text.ShadowColor.A * groupAlpha });
            Replay(run, origin + Vector2.TransformNormal(text.ShadowOffset, toScreen), rotation, shadow);
        }

        if (text.OutlineWidth > 0f && text.OutlineColor.A > 0f)
        {
            var outline = QuadPainter.Premultiplied(text.OutlineColor with { A = text.OutlineColor.A * groupAlpha });
            var width = text.OutlineWidth * pixelsPerUnit;
            foreach (var direction in OutlineDirections)
            {
                Replay(run, origin + direction * width, rotation, outline);
            }
        }

        Replay(run, origin, rotation, QuadPainter.Premultiplied(color));
        return layout.Lines.Count;
    }

    /// <summary>
    /// Makes the glyph atlas of each weight of <paramref name="script"/>'s face now, by recording one small glyph:
    /// an atlas is a 2048-pixel square texture, made when its first glyph is drawn.
    /// </summary>
    public void PrepareAtlases(FontScript script)
    {
        var run = new GlyphRun(batch.GraphicsDevice);
        foreach (var weight in Enum.GetValues<FontWeight>())
        {
            fonts.Get(script, weight, 12f).DrawText(run, ".", XnaVector2.Zero, XnaColor.White);
        }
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

        var prefix = Math.Clamp(caret - line.Start, 0, line.Text.Length);
        var x = line.TopLeft.X + measurer.MeasureWidth(line.Text.AsSpan(0, prefix), text.FontStyle, text.Language, layout.FontSize);
        var pixelsPerUnit = MathF.Max(new Vector2(toScreen.M11, toScreen.M12).Length(), 1e-4f);
        var width = MathF.Max(2f / pixelsPerUnit, layout.FontSize * 0.08f);
        var rect = new Velmo.Engine.Rendering.Rect(x, line.TopLeft.Y - layout.LineHeight * 0.95f, width, layout.LineHeight * 0.9f);
        painter.Rect(shapes.Pixel, rect, Vector2.Zero, Vector2.One, toScreen, QuadPainter.Premultiplied(text.DrawColor));
    }

    /// <summary>The text's glyphs in pixels from the text's local origin (unrotated), recorded when its layout or size changed.</summary>
    private GlyphRun Record(Text text, TextLayout layout, float pixelsPerUnit)
    {
        if (!runs.TryGetValue(text, out var run))
        {
            run = new GlyphRun(batch.GraphicsDevice);
            runs.Add(text, run);
        }

        var font = fonts.Get(FontChoice.ScriptOf(text.Language, text.Value), FontChoice.WeightOf(text.FontStyle), layout.FontSize * pixelsPerUnit);
        if (run.IsFor(layout, font, pixelsPerUnit))
        {
            return run;
        }

        run.Reset(layout, font, pixelsPerUnit);
        foreach (var line in layout.Lines)
        {
            if (line.Text.Length == 0)
            {
                continue;
            }

            // Lines are laid out y up in canvas units; glyphs go down the screen in pixels.
            run.BeginLine(new Vector2(line.TopLeft.X, -line.TopLeft.Y) * pixelsPerUnit);
            var measured = font.MeasureString(line.Text).X;
            var stretch = measured > 0 ? Math.Clamp(line.Width * pixelsPerUnit / measured, 0.8f, 1.25f) : 1f;
            font.DrawText(run, line.Text, XnaVector2.Zero, XnaColor.White, 0f, XnaVector2.Zero, new XnaVector2(stretch, 1f));
        }

        return run;
    }

    private void Replay(GlyphRun run, Vector2 origin, in Matrix3x2 rotation, XnaColor color)
    {
        var glyphs = run.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            batch.Draw(
                g.Texture,
                origin + Vector2.Transform(g.TopLeft, rotation),
                origin + Vector2.Transform(g.TopRight, rotation),
                origin + Vector2.Transform(g.BottomLeft, rotation),
                origin + Vector2.Transform(g.BottomRight, rotation),
                g.UvMin,
                g.UvMax,
                color);
        }
    }
}
