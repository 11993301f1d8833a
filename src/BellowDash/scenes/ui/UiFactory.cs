/*
 * Creates scene objects with a RectTransform, places them under a parent and adds the visual
 * components on top. Rect and Fill are the base: the named Label overload and Button go through
 * them, while Image, Card and the other Label dress a rectangle the caller already has. Nothing is
 * kept between calls, so the caller owns what is returned and may still change it, as the title
 * does with its hint's outline.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>
/// Small builders for the screens made in code: rectangles, panels, labels and buttons in the game's look.
/// Canvas units are design pixels of a 1920×1080 screen.
/// </summary>
internal static class UiFactory
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        obj.AddComponent<CanvasScaler>(s => s.ReferenceResolution = ReferenceResolution);
        return obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>An empty rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        // Switched off before it is laid out and before the caller adds components to it.
        if (!active)
        {
            obj.SetActive(false);
        }

        var rect = (RectTransform)obj.Transform;
        rect.SetAnchors(anchor);
        // With a centred pivot, position is where the middle of the rectangle lies relative to the
        // anchor. Anchor (1, 1), position (-110, -100) and size 128 leave 46 units to the parent's
        // right edge and 36 to its top.
        rect.Pivot = Center;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle covering its whole parent.</summary>
    public static RectTransform Fill(string name, Transform parent, bool active = true)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        if (!active)
        {
            obj.SetActive(false);
        }

        var rect = (RectTransform)obj.Transform;
        rect.Stretch();
        return rect;
    }

    /// <summary>
    /// Pictures ignore the pointer unless asked, so decoration does not take clicks meant for a
    /// control behind it.
    /// </summary>
    public static Image Image(RectTransform rect, Color color, float cornerRadius = 0f, bool raycastTarget = false)
    {
        return rect.SceneObject.AddComponent<Image>(image =>
        {
            image.Color = color;
            image.CornerRadius = cornerRadius;
            image.RaycastTarget = raycastTarget;
        });
    }

    /// <summary>The kit's rounded cream card with its ink rim and soft shadow.</summary>
    public static Image Card(RectTransform rect)
    {
        return rect.SceneObject.AddComponent<Image>(image =>
        {
            image.Sprite = ArtKit.Panel;
            image.Type = ImageType.Sliced;
            // The card takes the pointer itself, so a click on it does not fall through to a
            // backdrop behind it.
            image.RaycastTarget = true;
        });
    }

    public static Text Label(RectTransform rect, string value, float fontSize, Color color, string fontStyle = "ExtraBold", TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        return rect.SceneObject.AddComponent<Text>(text =>
        {
            text.Value = value;
            text.FontSize = fontSize;
            text.Color = color;
            text.FontStyle = fontStyle;
            text.Alignment = alignment;
            // Text too big for its rectangle is made smaller rather than spilling out, so size
            // acts as a hard limit on translated or longer captions.
            text.Overflow = TextOverflow.Shrink;
        });
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color,
        string fontStyle = "ExtraBold", TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Rect(name, parent, anchor, position, size), value, fontSize, color, fontStyle, alignment);

    /// <summary>A kit candy button with a caption (and an icon before it); label and icon sink with the face when pressed.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, ButtonStyle style,
        float fontSize = UiStyle.Subtitle, IconKind? icon = null)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var obj = rect.SceneObject;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Button(style, pressed: false);
            i.Type = ImageType.Sliced;
        });
        var button = obj.AddComponent<Button>();
        // The content area is moved up by half the lip and shortened by it, which centres it on
        // the raised face rather than on the whole sprite. A 400 wide button leaves 360 for
        // content.
        var content = Rect("Content", rect, Center, new Vector2(0f, ButtonPainter.Lip * 0.5f), size - new Vector2(40f, ButtonPainter.Lip + 16f));
        // The icon follows the font size but never exceeds the content height: a font of 50 asks
        // for 70, and a content height of 60 would cap it at 60.
        var iconSize = Math.Min(content.SizeDelta.Y, fontSize * 1.4f);
        if (icon is { } kind)
        {
            // Without a caption the icon sits in the middle; with one it stands 10 units in from
            // the left edge.
            var iconRect = Rect("Icon", content, caption.Length == 0 ? Center : new Vector2(0f, 0.5f),
                caption.Length == 0 ? Vector2.Zero : new Vector2(iconSize * 0.5f + 10f, 0f), new Vector2(iconSize, iconSize));
            iconRect.SceneObject.AddComponent<Image>(i =>
            {
                i.Sprite = ArtKit.Icon(kind);
                i.PreserveAspect = true;
                i.RaycastTarget = false;
            });
        }

        if (caption.Length > 0)
        {
            // The label takes what the icon leaves. With content 300 wide and an icon of 70, the
            // icon covers 10 to 80 and the label 85 to 295, 5 units clear on both sides.
            var labelRect = icon is null ? Fill("Label", content) : Rect("Label", content, Center, new Vector2(iconSize * 0.5f + 5f, 0f),
                new Vector2(content.SizeDelta.X - iconSize - 20f, content.SizeDelta.Y));
            var label = Label(labelRect, caption, fontSize, style == ButtonStyle.Accent ? UiStyle.Ink : UiStyle.White);
            label.OutlineColor = style == ButtonStyle.Accent ? Color.Clear : UiStyle.Ink;
            label.OutlineWidth = style == ButtonStyle.Accent ? 0f : 3f;
            // Captions stay on one line, so a long one shrinks instead of breaking.
            label.Wrap = false;
        }

        // Added last because the skin needs the content rectangle, which holds both icon and
        // label, to move them together.
        obj.AddComponent<ButtonSkin>(s =>
        {
            s.Style = style;
            s.Content = content;
        });
        return button;
    }
}
