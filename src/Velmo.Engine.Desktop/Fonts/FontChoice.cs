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
        switch (language?.ToUpperInvariant())
        {
            case "KR" or "KO":
                return FontScript.Korean;
            case "JP" or "JA":
                return FontScript.Japanese;
            case "EN":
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
}
