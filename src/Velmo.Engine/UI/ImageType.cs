namespace Velmo.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or a plain or rounded rectangle without one) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders stay at their size (one texture pixel = one canvas unit).</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
