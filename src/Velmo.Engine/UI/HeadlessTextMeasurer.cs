namespace Velmo.Engine.UI;

/// <summary>
/// A font-free stand-in for a real measurer: Latin letters are a little over half the font size wide, CJK and
/// Hangul a full em, spaces a third. Close enough for layout and hit tests without a window.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, string fontStyle, string? language, float fontSize)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += fontSize * Advance(c);
        }

        return width;
    }

    public float LineHeight(string fontStyle, string? language, float fontSize) => fontSize * 1.25f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.3f,
        _ when TextLayouter.IsWideScript(c) => 1f,
        _ when char.IsUpper(c) || char.IsDigit(c) => 0.62f,
        _ => 0.55f,
    };
}
