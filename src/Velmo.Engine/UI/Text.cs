using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// A text drawn in its rectangle. The font is chosen by <see cref="FontStyle"/> ("Bold", "ExtraBold", ...) and
/// <see cref="Language"/> ("EN", "KR", "JP"; null lets the renderer pick by the characters). Sizes are canvas units.
/// </summary>
public class Text : Graphic
{
    private TextLayout? layout;
    private LayoutKey layoutKey;

    public Text() => RaycastTarget = false;

    public string Value { get; set; } = string.Empty;

    public string FontStyle { get; set; } = "Bold";

    public string? Language { get; set; }

    public float FontSize { get; set; } = 36f;

    /// <summary>The smallest size <see cref="TextOverflow.Shrink"/> goes down to.</summary>
    public float MinFontSize { get; set; } = 12f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width; without it only "\n" breaks.</summary>
    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The lines as they will be drawn; recomputed only when the text, its settings or its rectangle changed.</summary>
    public TextLayout GetLayout()
    {
        var measurer = World.Current.RequireSystem<UISystem>().TextMeasurer;
        var rect = RectTransform.Rect;
        var key = new LayoutKey(Value, FontStyle, Language, FontSize, MinFontSize, Alignment, Wrap, Overflow, LineSpacing, rect, measurer);
        if (layout is null || key != layoutKey)
        {
            layout = TextLayouter.Layout(this, rect, measurer);
            layoutKey = key;
        }

        return layout;
    }

    /// <summary>The width the text takes on one line at its font size.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = World.Current.RequireSystem<UISystem>().TextMeasurer;
            return measurer.MeasureWidth(Value ?? string.Empty, FontStyle, Language, FontSize);
        }
    }

    protected override void OnInstantiated() => layout = null;

    private readonly record struct LayoutKey(
        string? Value,
        string FontStyle,
        string? Language,
        float FontSize,
        float MinFontSize,
        TextAnchor Alignment,
        bool Wrap,
        TextOverflow Overflow,
        float LineSpacing,
        Rect Rect,
        ITextMeasurer Measurer);
}
