using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.InGame.View;

namespace Velmo.Scenes.Ui;

/// <summary>How to play, in three pictures and a pointer to the microphone check, closed with its button or a click on the backdrop.</summary>
public static class TutorialPopupView
{
    public static TutorialPopup Build(Transform parent)
    {
        var frame = PopupFrame.Create(Key.Popup.Tutorial, parent, new Vector2(1320f, 800f));
        var card = frame.Card;
        UiFactory.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1100f, 90f), "How to play", UiStyle.Title, UiStyle.Ink);

        var hint = InputHint.Voice;
        var jump = Step(card, "Voice", -410f, UiStyle.Coral, hint.Jump, out var jumpDisc);
        var voiceIcon = Icon(jumpDisc, "MicIcon", MicIcon);
        var keysIcon = Icon(jumpDisc, "KeyIcon", KeyIcon);
        var gamepadIcon = Icon(jumpDisc, "PadIcon", PadIcon);
        keysIcon.SetActive(false);
        gamepadIcon.SetActive(false);
        var higher = Step(card, "Louder", 0f, UiStyle.Teal, hint.Higher, out var levelDisc);
        LevelIcon(levelDisc);
        Step(card, "Points", 410f, UiStyle.Gold, "Grab G-Points,\ndon't fall!", out var pointDisc);
        PointIcon(pointDisc);

        var check = UiFactory.Label("MicrophoneHint", card, UiFactory.Center, new Vector2(0f, -205f), new Vector2(1200f, 50f),
            hint.Check, UiStyle.Caption, UiStyle.InkSoft, "Bold");
        var close = UiFactory.Button("CloseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 120f), "Got it!", ButtonStyle.Primary);
        return frame.Root.SceneObject.AddComponent<TutorialPopup>(p =>
        {
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.backImageButton = frame.BackdropButton;
            p.closeButton = close;
            p.jumpCaption = jump;
            p.higherCaption = higher;
            p.checkHint = check;
            p.voiceIcon = voiceIcon;
            p.keysIcon = keysIcon;
            p.gamepadIcon = gamepadIcon;
        });
    }

    private static Text Step(RectTransform card, string name, float x, Color tone, string caption, out RectTransform disc)
    {
        var step = UiFactory.Rect(name, card, UiFactory.Center, new Vector2(x, 30f), new Vector2(360f, 420f));
        disc = UiFactory.Rect("Disc", step, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(220f, 220f));
        UiFactory.Image(disc, tone.WithAlpha(0.22f), cornerRadius: 110f);
        return UiFactory.Label("Caption", step, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 130f), caption, UiStyle.Body, UiStyle.Ink, "Bold");
    }

    /// <summary>One of the pictures the first step swaps between, on its own object so it can be shown alone.</summary>
    private static SceneObject Icon(RectTransform disc, string name, Action<RectTransform> paint)
    {
        var icon = UiFactory.Fill(name, disc);
        paint(icon);
        return icon.SceneObject;
    }

    private static void MicIcon(RectTransform disc)
    {
        Solid(disc, "Head", new Vector2(0f, 22f), new Vector2(70f, 110f), UiStyle.Coral, 35f);
        Solid(disc, "Stem", new Vector2(0f, -58f), new Vector2(14f, 40f), UiStyle.Ink, 0f);
        Solid(disc, "Base", new Vector2(0f, -78f), new Vector2(70f, 14f), UiStyle.Ink, 7f);
    }

    private static void KeyIcon(RectTransform disc)
    {
        Solid(disc, "Key", new Vector2(0f, -10f), new Vector2(180f, 76f), UiStyle.White, 18f);
        UiFactory.Label(UiFactory.Fill("Label", disc.Find("Key")!), "SPACE", UiStyle.Caption, UiStyle.Ink, "ExtraBold");
        Solid(disc, "Press", new Vector2(0f, 60f), new Vector2(14f, 44f), UiStyle.Coral, 7f);
    }

    private static void PadIcon(RectTransform disc)
    {
        Solid(disc, "Trigger", new Vector2(0f, 44f), new Vector2(96f, 44f), UiStyle.Coral, 20f);
        Solid(disc, "Pad", new Vector2(0f, -20f), new Vector2(176f, 96f), UiStyle.White, 40f);
        UiFactory.Label(UiFactory.Fill("Label", disc.Find("Trigger")!), "RT", UiStyle.Caption, UiStyle.Ink, "ExtraBold");
    }

    private static void LevelIcon(RectTransform disc)
    {
        for (var i = 0; i < 4; i++)
        {
            var height = 36f + i * 26f;
            Solid(disc, "Bar" + i, new Vector2(-57f + i * 38f, -60f + height / 2f), new Vector2(26f, height), UiStyle.Teal, 8f);
        }
    }

    private static void PointIcon(RectTransform disc)
    {
        Solid(disc, "Coin", Vector2.Zero, new Vector2(120f, 120f), UiStyle.Gold, 60f);
        UiFactory.Label(UiFactory.Fill("G", disc.Find("Coin")!), "G", UiStyle.Title, UiStyle.Ink);
    }

    private static void Solid(RectTransform parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = UiFactory.Image(UiFactory.Rect(name, parent, UiFactory.Center, position, size), color, radius);
        image.OutlineColor = UiStyle.Ink;
        image.OutlineWidth = 4f;
    }
}
