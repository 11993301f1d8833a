using Velmo.Engine.UI;

namespace Velmo.Engine.Desktop.Fonts;

/// <summary>
/// Measures with the real faces, so layouts made in the engine (wrapping, shrinking, alignment) match what the
/// renderer draws. Canvas units are measured at the whole-pixel size nearest the font size and scaled back.
/// </summary>
public sealed class DesktopTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary fonts;

    public DesktopTextMeasurer(FontLibrary fonts) => this.fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, string fontStyle, string? language, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0)
        {
            return 0f;
        }

        var size = MathF.Max(1f, MathF.Round(fontSize));
        var font = fonts.Get(FontChoice.ScriptOf(language, text), FontChoice.WeightOf(fontStyle), size);
        return font.MeasureString(text.ToString()).X * (fontSize / size);
    }

    public float LineHeight(string fontStyle, string? language, float fontSize)
    {
        if (fontSize <= 0)
        {
            return 0f;
        }

        var size = MathF.Max(1f, MathF.Round(fontSize));
        var font = fonts.Get(FontChoice.ScriptOf(language, ReadOnlySpan<char>.Empty), FontChoice.WeightOf(fontStyle), size);
        return font.LineHeight * (fontSize / size);
    }
}
