using System.Numerics;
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
        if (!active)
        {
            obj.SetActive(false);
        }

        var rect = (RectTransform)obj.Transform;
        rect.SetAnchors(anchor);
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

    public static Image Image(RectTransform rect, Color color, float cornerRadius = 0f, bool raycastTarget = false)
    {
        return rect.SceneObject.AddComponent<Image>(image =>
        {
            image.Color = color;
            image.CornerRadius = cornerRadius;
            image.RaycastTarget = raycastTarget;
        });
    }

    /// <summary>A rounded card with an ink rim and a soft shadow.</summary>
    public static Image Card(RectTransform rect, Color fill)
    {
        return rect.SceneObject.AddComponent<Image>(image =>
        {
            image.Color = fill;
            image.CornerRadius = UiStyle.CornerRadius;
            image.OutlineColor = UiStyle.Ink;
            image.OutlineWidth = UiStyle.OutlineWidth;
            image.ShadowColor = UiStyle.Shadow;
            image.ShadowOffset = new Vector2(0f, -10f);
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
            text.Overflow = TextOverflow.Shrink;
        });
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color,
        string fontStyle = "ExtraBold", TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Rect(name, parent, anchor, position, size), value, fontSize, color, fontStyle, alignment);

    /// <summary>A chunky rounded button with a caption; its press colours come from the widget's tint.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color face, float fontSize = UiStyle.Subtitle)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var image = rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = face;
            i.CornerRadius = Math.Min(UiStyle.CornerRadius, size.Y * 0.5f);
            i.OutlineColor = UiStyle.Ink;
            i.OutlineWidth = UiStyle.OutlineWidth;
            i.ShadowColor = UiStyle.Shadow;
            i.ShadowOffset = new Vector2(0f, -8f);
        });
        var button = rect.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (caption.Length > 0)
        {
            var label = Label(Fill("Label", rect), caption, fontSize, UiStyle.White);
            label.OutlineColor = UiStyle.Ink;
            label.OutlineWidth = 3f;
        }

        return button;
    }
}
