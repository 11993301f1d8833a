using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>
/// The parts every stacked popup is made of: a full-screen root named by the popup's key, a dimming backdrop that
/// closes it when clicked, and a content card that scales and fades. The content starts shrunk and clear, so the
/// first opening animates like every later one.
/// </summary>
internal sealed class PopupFrame
{
    private PopupFrame(RectTransform root, Image? backdrop, Button? backdropButton, CanvasGroup content, RectTransform card)
    {
        Root = root;
        Backdrop = backdrop;
        BackdropButton = backdropButton;
        Content = content;
        Card = card;
    }

    public RectTransform Root { get; }

    public Image? Backdrop { get; }

    public Button? BackdropButton { get; }

    public CanvasGroup Content { get; }

    /// <summary>The card inside the content; null-sized for popups that lay out on the whole screen.</summary>
    public RectTransform Card { get; }

    public static PopupFrame Create(string key, Transform parent, Vector2 cardSize, bool backdrop = true, bool backdropCloses = true)
    {
        var root = UiFactory.Fill(key, parent);
        Image? backImage = null;
        Button? backButton = null;
        if (backdrop)
        {
            var back = UiFactory.Fill("Backdrop", root);
            backImage = UiFactory.Image(back, UiStyle.Dim, raycastTarget: true);
            if (backdropCloses)
            {
                backButton = back.SceneObject.AddComponent<Button>(b => b.Colors = UiStyle.Untinted);
            }
        }

        var contentRect = UiFactory.Fill("Content", root);
        var content = contentRect.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        contentRect.LocalScale = Vector2.Zero;
        var card = UiFactory.Rect("Card", contentRect, UiFactory.Center, Vector2.Zero, cardSize);
        UiFactory.Card(card);
        return new PopupFrame(root, backImage, backButton, content, card);
    }
}
