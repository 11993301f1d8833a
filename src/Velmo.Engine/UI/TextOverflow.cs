namespace Velmo.Engine.UI;

/// <summary>What a text does with lines that do not fit the height of its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draw them anyway, past the rectangle.</summary>
    Overflow,

    /// <summary>Leave them out.</summary>
    Truncate,

    /// <summary>Leave them out and end the last shown line with "…".</summary>
    Ellipsis,

    /// <summary>Shrink the font (down to <see cref="Text.MinFontSize"/>) until everything fits.</summary>
    Shrink,
}
