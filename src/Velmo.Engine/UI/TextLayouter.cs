/*
 * Turns a Text component's string into positioned lines: Layout breaks the string, applies the
 * overflow rule and returns a TextLayout. Break splits at "\n" and hands each paragraph to
 * BreakParagraph, which wraps it by measured width. Both record lines as start and length spans
 * into the string, so no text is copied until the font size is settled. The result depends on the
 * Text settings, rectangle and measurer passed in, and Text.GetLayout caches it by those values,
 * so a new setting read here must also join its LayoutKey.
 */
using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// Breaks a text into lines for its rectangle: at spaces, before any CJK or Hangul character,
/// inside a word only when the word alone is too wide; "\n" always breaks. Then applies the overflow rule and
/// places each line by the alignment.
/// </summary>
public static class TextLayouter
{
    private const string Ellipsis = "…";

    public static TextLayout Layout(Text text, Rect rect, ITextMeasurer measurer)
    {
        var content = text.Value ?? string.Empty;
        var fontSize = Math.Max(1f, text.FontSize);
        var spans = new List<(int Start, int Length)>();
        float lineHeight;
        // Only Shrink repeats this loop: it drops one unit at a time, so 36 with a minimum of 12.5
        // ends 14, 13, 12.5. At the minimum the text is accepted even if it still does not fit.
        while (true)
        {
            lineHeight = measurer.LineHeight(text.FontStyle, text.Language, fontSize) * text.LineSpacing;
            // Break only appends, so spans from the previous size must go first.
            spans.Clear();
            Break(content, text.Wrap ? rect.Width : float.PositiveInfinity, text, fontSize, measurer, spans);
            if (text.Overflow != TextOverflow.Shrink || fontSize <= text.MinFontSize || Fits(content, spans, rect, lineHeight, text, fontSize, measurer))
            {
                break;
            }

            fontSize = Math.Max(text.MinFontSize, fontSize - 1f);
        }

        var lines = new List<TextLine>(spans.Count);
        var visible = spans.Count;
        var cut = false;
        if (text.Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis && lineHeight > 0)
        {
            // A height of 100 with 40-unit lines gives 2. The small addition keeps a ratio such as
            // 2.99999 from losing a line to rounding, and one line stays even in a rectangle lower
            // than a line.
            var fitting = Math.Max(1, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f));
            if (fitting < visible)
            {
                visible = fitting;
                cut = true;
            }
        }

        // Counts only the visible lines, so a cut text is still aligned by what is drawn. Y points
        // up: two 20-unit lines centred on 0 have their tops at 20 and 0.
        var blockHeight = visible * lineHeight;
        var top = VerticalOf(text.Alignment) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };

        for (var i = 0; i < visible; i++)
        {
            var (start, length) = spans[i];
            var line = content.Substring(start, length);
            if (cut && i == visible - 1 && text.Overflow == TextOverflow.Ellipsis)
            {
                line = WithEllipsis(line, rect.Width, text, fontSize, measurer);
            }

            var width = measurer.MeasureWidth(line, text.FontStyle, text.Language, fontSize);
            var x = HorizontalOf(text.Alignment) switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width * 0.5f,
                _ => rect.XMax - width,
            };

            // The start index refers to the full string; InputField adds to it to find the caret
            // position.
            lines.Add(new TextLine(line, start, new Vector2(x, top - i * lineHeight), width));
        }

        return new TextLayout(lines, fontSize, lineHeight);
    }

    /// <summary>Scripts written without spaces between words (and Hangul, which may break anywhere too).</summary>
    public static bool IsWideScript(char c) =>
        c is >= '\u1100' and <= '\u11FF'
            or >= '\u2E80' and <= '\u9FFF'
            or >= '\uAC00' and <= '\uD7AF'
            or >= '\uF900' and <= '\uFAFF'
            or >= '\uFF00' and <= '\uFFEF'
            or >= '\u3130' and <= '\u318F';

    private static void Break(string content, float maxWidth, Text text, float fontSize, ITextMeasurer measurer, List<(int, int)> spans)
    {
        var paragraphStart = 0;
        // Runs one step past the end to close the last paragraph, so an empty string gives one
        // empty line and "a\n" gives two lines.
        for (var i = 0; i <= content.Length; i++)
        {
            if (i < content.Length && content[i] != '\n')
            {
                continue;
            }

            BreakParagraph(content, paragraphStart, i, maxWidth, text, fontSize, measurer, spans);
            paragraphStart = i + 1;
        }
    }

    private static void BreakParagraph(string content, int start, int end, float maxWidth, Text text, float fontSize, ITextMeasurer measurer, List<(int, int)> spans)
    {
        if (float.IsPositiveInfinity(maxWidth) || start == end)
        {
            spans.Add((start, end - start));
            return;
        }

        var lineStart = start;
        var lastBreak = -1;
        for (var i = start; i < end; i++)
        {
            var c = content[i];
            if (c == ' ')
            {
                // Spaces are not measured, so trailing ones never force a break.
                lastBreak = i;
                continue;
            }

            if (IsWideScript(c) && i > lineStart)
            {
                lastBreak = i;
            }

            var width = measurer.MeasureWidth(content.AsSpan(lineStart, i - lineStart + 1), text.FontStyle, text.Language, fontSize);
            // A single character wider than the rectangle is kept on its line; otherwise the loop
            // would not advance.
            if (width <= maxWidth || i == lineStart)
            {
                continue;
            }

            // With five one-unit characters per line, "aaa bbb" overflows at index 5 and breaks at
            // the space, index 3; "abcdefg" has no break point and splits at 5.
            var breakAt = lastBreak > lineStart ? lastBreak : i;
            spans.Add((lineStart, TrimEnd(content, lineStart, breakAt) - lineStart));
            lineStart = breakAt;
            while (lineStart < end && content[lineStart] == ' ')
            {
                lineStart++;
            }

            lastBreak = -1;
            // The loop's increment brings i back to lineStart, so characters after the break are
            // measured again on the new line.
            i = lineStart - 1;
        }

        if (lineStart < end || spans.Count == 0)
        {
            spans.Add((lineStart, TrimEnd(content, lineStart, end) - lineStart));
        }
    }

    private static int TrimEnd(string content, int start, int end)
    {
        while (end > start && content[end - 1] == ' ')
        {
            end--;
        }

        return end;
    }

    /// <summary>
    /// The width test matters mainly without wrapping, where a line can be any length.
    /// </summary>
    private static bool Fits(string content, List<(int Start, int Length)> spans, Rect rect, float lineHeight, Text text, float fontSize, ITextMeasurer measurer)
    {
        if (spans.Count * lineHeight > rect.Height + 1e-3f)
        {
            return false;
        }

        foreach (var (start, length) in spans)
        {
            if (measurer.MeasureWidth(content.AsSpan(start, length), text.FontStyle, text.Language, fontSize) > rect.Width + 1e-3f)
            {
                return false;
            }
        }

        return true;
    }

    private static string WithEllipsis(string line, float maxWidth, Text text, float fontSize, ITextMeasurer measurer)
    {
        var length = line.Length;
        // If even the ellipsis alone is too wide, it is still returned.
        while (length > 0 && measurer.MeasureWidth(string.Concat(line.AsSpan(0, length), Ellipsis), text.FontStyle, text.Language, fontSize) > maxWidth)
        {
            length--;
        }

        return string.Concat(line.AsSpan(0, length).TrimEnd(' '), Ellipsis);
    }

    /// <summary>
    /// Anchors count row by row in threes: value 5 is column 2, row 1, so right and middle.
    /// </summary>
    private static int HorizontalOf(TextAnchor anchor) => (int)anchor % 3;

    private static int VerticalOf(TextAnchor anchor) => (int)anchor / 3;
}
