/*
 * Assembles UI widgets from scene objects, with their looks taken from ArtKit's shared sprites.
 * Canvas makes the root; the other builders start from Rect, which places a child object, and then
 * add components to it. Buttons also get a ButtonSkin, which takes over the sprite and the
 * position of the content whenever the button's state changes. Sizes and positions are in the
 * units of the 1920×1080 reference resolution, with y pointing up.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Art.Kit;

/// <summary>Builds the kit's widgets as scene objects: a canvas, panels, labels, buttons and icon buttons.</summary>
public static class KitBuilder
{
    /// <summary>A root canvas scaled from the 1920×1080 design to the window.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        obj.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1920, 1080));
        return obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> of its parent, pivot likewise.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        var rect = (RectTransform)obj.Transform;
        rect.SetAnchors(anchor);
        // Sharing one point for anchor and pivot makes the position an inset from that point of
        // the parent. With anchor (1, 1) and position (-20, -20), the rectangle's top right corner
        // sits 20 units in from the parent's.
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Leaving out the sprite gives the cream panel; another nine-slice such as ArtKit.Card can be
    /// passed instead. The image is a raycast target, so the panel itself receives pointer hits.
    /// </summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var rect = Rect(name, parent, anchor, position, size);
        return rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite ?? ArtKit.Panel;
            // Slicing keeps the corners, rim and shadow at their painted thickness while the
            // middle stretches to the requested size.
            i.Type = ImageType.Sliced;
            i.RaycastTarget = true;
        });
    }

    /// <summary>
    /// The box is the size of the text's rectangle and the alignment works inside it, so a
    /// left-aligned label starts at the box's edge, not at the position given. The component is
    /// returned so that callers can go on adjusting it, as TextField does with wrapping.
    /// </summary>
    public static Text Label(
        string name,
        Transform parent,
        string value,
        float size,
        Color color,
        Vector2 anchor,
        Vector2 position,
        Vector2 box,
        string style = "Bold",
        string? language = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Rect(name, parent, anchor, position, box);
        return rect.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.FontStyle = style;
            t.Language = language;
            t.Alignment = alignment;
        });
    }

    /// <summary>A candy button with a white, ink-rimmed label that sinks when pressed.</summary>
    public static Button Button(string name, Transform parent, string label, ButtonStyle style, Vector2 anchor, Vector2 position, Vector2 size, string? language = null)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var obj = rect.SceneObject;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Button(style, pressed: false);
            // ButtonSkin later replaces only the sprite, so the sliced type set here holds for
            // each state. The painted states share the same borders, which keeps the corners still
            // when they swap.
            i.Type = ImageType.Sliced;
        });
        var button = obj.AddComponent<Button>();
        // The face sits above the lip, so its middle is half a lip, 6 units, above the middle of
        // the button. Pressing lowers the content by 9, to 3 below the middle, which matches the
        // sunk face. A 320×120 button leaves 280×92 for the label.
        var content = Rect("Content", rect, new Vector2(0.5f, 0.5f), new Vector2(0, ButtonPainter.Lip * 0.5f), size - new Vector2(40, ButtonPainter.Lip + 16));
        var text = content.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = label;
            t.FontSize = TypeScale.Subtitle;
            t.FontStyle = "ExtraBold";
            t.Language = language;
            // Accent buttons have a pale lemon face, so they take dark text with no outline; the
            // other styles take white text held by an ink outline.
            t.Color = style == ButtonStyle.Accent ? Palette.Ink : Palette.White;
            t.OutlineColor = style == ButtonStyle.Accent ? Color.Clear : Palette.Ink;
            t.OutlineWidth = style == ButtonStyle.Accent ? 0f : 3f;
            // Together with wrapping turned off, this keeps a long label on one line and makes it
            // smaller instead.
            t.Overflow = TextOverflow.Shrink;
            t.Wrap = false;
        });
        // The label lies over the button's image, so it is taken out of raycasts to let the hit
        // land on the button.
        text.RaycastTarget = false;
        // Added after the image and the button because the skin looks both up on this same object:
        // the button for its state changes, the image to swap its sprite.
        obj.AddComponent<ButtonSkin>(s =>
        {
            s.Style = style;
            s.Content = content;
        });
        return button;
    }

    /// <summary>A white, ink-rimmed text field with a faint hint while empty, left-aligned text and a caret while focused.</summary>
    public static InputField TextField(string name, Transform parent, string hint, Vector2 anchor, Vector2 position, Vector2 size, int characterLimit = 0)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var obj = rect.SceneObject;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Field;
            i.Type = ImageType.Sliced;
        });
        // Leaves 28 units free at each side and 10 above and below, which keeps the text off the
        // rim.
        var box = size - new Vector2(56, 20);
        var hintLabel = Label("Hint", rect, hint, TypeScale.Body, Palette.InkSoft.WithAlpha(0.6f), new Vector2(0.5f, 0.5f), new Vector2(0, 2), box, "Bold", null, TextAnchor.MiddleLeft);
        // Uses the same box, offset, size and alignment as the hint, so typed text appears exactly
        // where the hint stood.
        var text = Label("Text", rect, string.Empty, TypeScale.Body, Palette.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 2), box, "ExtraBold", null, TextAnchor.MiddleLeft);
        text.Wrap = false;
        // Comes after the two labels because the field needs references to both.
        return obj.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hintLabel;
            f.CharacterLimit = characterLimit;
            // The well stays white; a faint cool tint marks hover and press.
            f.Colors = f.Colors with
            {
                Normal = Color.White,
                Highlighted = new Color(0.97f, 0.97f, 1f),
                Pressed = new Color(0.93f, 0.93f, 0.97f),
                Disabled = new Color(0.85f, 0.84f, 0.88f),
            };
        });
    }

    /// <summary>A square button showing an icon.</summary>
    public static Button IconButton(string name, Transform parent, IconKind icon, ButtonStyle style, Vector2 anchor, Vector2 position, float size = 128)
    {
        var rect = Rect(name, parent, anchor, position, new Vector2(size, size));
        var obj = rect.SceneObject;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Button(style, pressed: false);
            i.Type = ImageType.Sliced;
        });
        var button = obj.AddComponent<Button>();
        // The icon takes 62 percent of the button, about 79 units at the default 128. The lift
        // does not depend on the size, since slicing keeps the lip equally thick on every button.
        var content = Rect("Icon", rect, new Vector2(0.5f, 0.5f), new Vector2(0, ButtonPainter.Lip * 0.5f), new Vector2(size * 0.62f, size * 0.62f));
        // The icon's image sits on a child object because ButtonSkin rewrites the sprite of the
        // image on the button itself.
        content.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Icon(icon);
            i.RaycastTarget = false;
            i.PreserveAspect = true;
        });
        obj.AddComponent<ButtonSkin>(s =>
        {
            s.Style = style;
            s.Content = content;
        });
        return button;
    }
}
