using Velmo.Engine.UI;

namespace Velmo.Engine.Desktop.Fonts;

/// <summary>Which face a text asks for: its style name ("Bold", "ExtraBold") and language ("EN", "KR", "JP" or none).</summary>
public static class FontChoice
{
    public static FontWeight WeightOf(string fontStyle) =>
        fontStyle.Equals("ExtraBold", StringComparison.OrdinalIgnoreCase) || fontStyle.Equals("Black", StringComparison.OrdinalIgnoreCase)
            ? FontWeight.ExtraBold
            : FontWeight.Bold;

    /// <summary>The language's face; with no language, the script of the first Hangul or Japanese character decides.</summary>
    public static FontScript ScriptOf(string? language, ReadOnlySpan<char> text)
    {
        if (Is(language, "KR") || Is(language, "KO"))
        {
            return FontScript.Korean;
        }

        if (Is(language, "JP") || Is(language, "JA"))
        {
            return FontScript.Japanese;
        }

        if (Is(language, "EN"))
        {
            return FontScript.English;
        }

        foreach (var c in text)
        {
            if (c is >= '\uAC00' and <= '\uD7AF' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F')
            {
                return FontScript.Korean;
            }

            if (TextLayouter.IsWideScript(c))
            {
                return FontScript.Japanese;
            }
        }

        return FontScript.English;
    }

    private static bool Is(string? language, string code) => string.Equals(language, code, StringComparison.OrdinalIgnoreCase);
}
