using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally with a sprite, rounded corners and an outline. Without a sprite it is a flat
/// (or rounded) panel in its colour.
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Corner radius in canvas units; 0 for square corners. Clamped by the renderer to half the short side.</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units, drawn inside the rectangle; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public FillMethod FillMethod { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the rectangle (local space) that is drawn, after the fill amount.</summary>
    public Rect DrawRect
    {
        get
        {
            var rect = RectTransform.Rect;
            if (Type != ImageType.Filled)
            {
                return rect;
            }

            return FillMethod == FillMethod.Horizontal
                ? rect with { Width = rect.Width * fillAmount }
                : rect with { Height = rect.Height * fillAmount };
        }
    }
}
