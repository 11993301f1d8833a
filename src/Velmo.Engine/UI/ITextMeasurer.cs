namespace Velmo.Engine.UI;

/// <summary>
/// Measures text the way the renderer will draw it. The desktop host implements it with its fonts; headless worlds
/// use <see cref="HeadlessTextMeasurer"/>. Sizes are in canvas units for a font of <paramref name="fontSize"/> units.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of a run of characters on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string fontStyle, string? language, float fontSize);

    /// <summary>The distance from one baseline to the next.</summary>
    float LineHeight(string fontStyle, string? language, float fontSize);
}
