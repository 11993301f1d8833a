namespace Velmo.Engine.UI;

/// <summary>The lines of a text as they will be drawn, with the font size actually used (after shrinking).</summary>
public sealed class TextLayout
{
    internal TextLayout(IReadOnlyList<TextLine> lines, float fontSize, float lineHeight)
    {
        Lines = lines;
        FontSize = fontSize;
        LineHeight = lineHeight;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    public float FontSize { get; }

    public float LineHeight { get; }
}
