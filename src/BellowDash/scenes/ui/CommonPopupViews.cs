using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>The shared popups, built under whichever controller carries them.</summary>
public static class CommonPopupViews
{
    public static LoadingPopup BuildLoading(Transform parent)
    {
        var root = UiFactory.Fill(Key.Popup.Loading, parent);
        var veil = root.SceneObject.AddComponent<CanvasGroup>();
        UiFactory.Image(UiFactory.Fill("Veil", root), UiStyle.Dim.WithAlpha(0.75f), raycastTarget: true);

        var spinner = UiFactory.Rect("Spinner", root, UiFactory.Center, new Vector2(0f, 40f), new Vector2(140f, 140f));
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.Tau / 8f;
            var dot = UiFactory.Rect("Dot" + i, spinner, UiFactory.Center, new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 52f, new Vector2(26f, 26f));
            UiFactory.Image(dot, UiStyle.Gold.WithAlpha(0.25f + 0.75f * (8 - i) / 8f), cornerRadius: 13f);
        }

        UiFactory.Label("Caption", root, UiFactory.Center, new Vector2(0f, -90f), new Vector2(700f, 70f), "Loading...", UiStyle.Subtitle, UiStyle.White);
        root.SceneObject.AddComponent<Animator>(a =>
        {
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.Controller = new AnimatorController { DefaultState = "Spin" }
                .Add(new AnimatorState("Spin", loop: true).Track("Spinner", AnimatedProperty.Rotation, (0f, 0f), (1f, -360f)))
                .Add(new AnimatorState("GameStart")
                    .Track("Spinner", AnimatedProperty.Scale, new AnimatorKeyframe(0f, 1f, Engine.Tweening.Ease.InBack), new AnimatorKeyframe(0.3f, 0f))
                    .Track("Caption", AnimatedProperty.Alpha, (0f, 1f), (0.3f, 0f)));
        });

        return root.SceneObject.AddComponent<LoadingPopup>(p => p.popUpCanvasGroup = veil);
    }

    public static SimpleNoticePopUp BuildSimpleNotice(Transform parent)
    {
        var frame = PopupFrame.Create(Key.Popup.SimpleNotice, parent, new Vector2(980f, 520f), backdropCloses: false);
        var card = frame.Card;
        UiFactory.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 80f), "Notice", UiStyle.Title, UiStyle.Ink);
        var content = UiFactory.Label("Content", card, UiFactory.Center, new Vector2(0f, 20f), new Vector2(860f, 200f), string.Empty, UiStyle.Body, UiStyle.InkSoft, "Bold");
        var okay = UiFactory.Button("OkayButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 95f), new Vector2(340f, 110f), "OK", ButtonStyle.Primary);
        return frame.Root.SceneObject.AddComponent<SimpleNoticePopUp>(p =>
        {
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.contentText = content;
            p.okayButton = okay;
        });
    }

    public static StoreUpdatePopUp BuildStoreUpdate(Transform parent)
    {
        var frame = PopupFrame.Create(Key.Popup.StoreUpdate, parent, new Vector2(980f, 560f), backdropCloses: false);
        var card = frame.Card;
        UiFactory.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 80f), "Update required", UiStyle.Title, UiStyle.Ink);
        UiFactory.Label("Content", card, UiFactory.Center, new Vector2(0f, 30f), new Vector2(860f, 200f),
            "A new version of Bellow Dash is out.\nPlease update to keep playing.", UiStyle.Body, UiStyle.InkSoft, "Bold");
        var confirm = UiFactory.Button("ConfirmButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 95f), new Vector2(420f, 110f), "Update", ButtonStyle.Primary);
        return frame.Root.SceneObject.AddComponent<StoreUpdatePopUp>(p =>
        {
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.confirmButton = confirm;
        });
    }

    /// <summary>The share dialog on a canvas of its own above every popup; hidden until something is shared.</summary>
    public static ShareSheet BuildShareSheet(Transform parent)
    {
        var canvas = UiFactory.Canvas("ShareCanvas", 100, parent);
        var root = UiFactory.Fill("ShareSheet", canvas.Transform, active: false);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var back = UiFactory.Fill("Backdrop", root);
        UiFactory.Image(back, UiStyle.Dim.WithAlpha(0.7f), raycastTarget: true);
        var backButton = back.SceneObject.AddComponent<Button>(b => b.Colors = UiStyle.Untinted);

        var card = UiFactory.Rect("Card", root, UiFactory.Center, Vector2.Zero, new Vector2(1040f, 560f));
        UiFactory.Card(card);
        var title = UiFactory.Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(900f, 80f), string.Empty, UiStyle.Title, UiStyle.Ink);
        var well = UiFactory.Rect("Message", card, UiFactory.Center, new Vector2(0f, 25f), new Vector2(900f, 190f));
        UiFactory.Image(well, UiStyle.CreamDark, cornerRadius: 18f);
        var message = UiFactory.Label(UiFactory.Fill("Text", well), string.Empty, UiStyle.Body, UiStyle.Ink, "Bold");
        var copy = UiFactory.Button("CopyButton", card, new Vector2(0.5f, 0f), new Vector2(-230f, 95f), new Vector2(400f, 110f), ShareSheet.CopyCaption, ButtonStyle.Secondary);
        var open = UiFactory.Button("OpenButton", card, new Vector2(0.5f, 0f), new Vector2(230f, 95f), new Vector2(400f, 110f), "Open in browser", ButtonStyle.Primary, UiStyle.Body);
        var close = UiFactory.Button("CloseButton", card, new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(104f, 104f), string.Empty, ButtonStyle.Secondary, icon: IconKind.Close);
        return root.SceneObject.AddComponent<ShareSheet>(s =>
        {
            s.group = group;
            s.titleText = title;
            s.messageText = message;
            s.copyButton = copy;
            s.copyButtonText = copy.GetComponentInChildren<Text>(includeInactive: true);
            s.openButton = open;
            s.closeButton = close;
            s.backImageButton = backButton;
        });
    }
}
