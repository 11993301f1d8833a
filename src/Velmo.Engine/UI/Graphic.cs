using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. What reaches the screen is <see cref="DrawColor"/>: the graphic's own
/// colour, times the tint its button or field gives it for the press state, times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and so stop at it and reach the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a <see cref="Selectable"/> for its visual state; white when none drives this graphic.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>A drop shadow drawn under the graphic; fully transparent means none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (y up, so a shadow below has a negative y).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -6f);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"UI graphic '{Name}' needs a RectTransform: create its object with SceneObject.Create<RectTransform>.");

    public Canvas? Canvas => (Transform as RectTransform)?.RootCanvas;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public Color DrawColor
    {
        get
        {
            var color = Color * Tint;
            return color with { A = color.A * CanvasGroup.AlphaOf(Transform) };
        }
    }

    /// <summary>Whether a canvas-space point hits this graphic's rectangle.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.ContainsCanvasPoint(canvasPoint);
}
