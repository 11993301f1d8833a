/*
 * Assembles the tutorial card from a shared popup frame: a heading, three picture columns, a hint
 * line and a close button. Step lays out one column and calls the icon method it is given to draw
 * inside the column's disc; the icons are stacks of outlined rounded rectangles made by Solid.
 * Build finally hands the frame's parts and the button to the TutorialPopup.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.InGame.View;

namespace Velmo.Scenes.Ui;

/// <summary>How to play with the voice, in three pictures and a pointer to the microphone check, closed with its button or a click on the backdrop.</summary>
public static class TutorialPopupView
{
    public static TutorialPopup Build(Transform parent)
    {
        var frame = PopupFrame.Create(Key.Popup.Tutorial, parent, new Vector2(1320f, 800f));
        var card = frame.Card;
        UiFactory.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1100f, 90f), "How to play", UiStyle.Title, UiStyle.Ink);

        // Columns are 360 wide and 410 apart, so 50 units lie between them and the outer edges end
        // at 590, inside the card's half width of 660.
        Step(card, "Voice", -410f, UiStyle.Coral, "Make a sound\nto jump", MicIcon);
        Step(card, "Louder", 0f, UiStyle.Teal, "Louder jumps go\nhigher and faster", LevelIcon);
        Step(card, "Points", 410f, UiStyle.Gold, "Grab G-Points,\ndon't fall!", PointIcon);

        UiFactory.Label("MicrophoneHint", card, UiFactory.Center, new Vector2(0f, -205f), new Vector2(1200f, 50f),
            "Too quiet or too jumpy? Microphone on the title picks and calibrates it.", UiStyle.Caption, UiStyle.InkSoft, "Bold");
        var close = UiFactory.Button("CloseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 120f), "Got it!", ButtonStyle.Primary);
        return frame.Root.SceneObject.AddComponent<TutorialPopup>(p =>
        {
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.backImageButton = frame.BackdropButton;
            p.closeButton = close;
        });
    }

    private static void Step(RectTransform card, string name, float x, Color tone, string caption, Action<RectTransform> icon)
    {
        var step = UiFactory.Rect(name, card, UiFactory.Center, new Vector2(x, 30f), new Vector2(360f, 420f));
        var disc = UiFactory.Rect("Disc", step, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(220f, 220f));
        // A radius of 110 is half the 220 side, which turns the square into a circle.
        UiFactory.Image(disc, tone.WithAlpha(0.22f), cornerRadius: 110f);
        icon(disc);
        UiFactory.Label("Caption", step, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 130f), caption, UiStyle.Body, UiStyle.Ink, "Bold");
    }

    private static void MicIcon(RectTransform disc)
    {
        Solid(disc, "Head", new Vector2(0f, 22f), new Vector2(70f, 110f), UiStyle.Coral, 35f);
        Solid(disc, "Stem", new Vector2(0f, -58f), new Vector2(14f, 40f), UiStyle.Ink, 0f);
        Solid(disc, "Base", new Vector2(0f, -78f), new Vector2(70f, 14f), UiStyle.Ink, 7f);
    }

    private static void LevelIcon(RectTransform disc)
    {
        for (var i = 0; i < 4; i++)
        {
            // Heights run 36, 62, 88, 114. Adding half the height to -60 puts the foot of each bar
            // on the same line, and the x values -57, -19, 19, 57 keep the row centred.
            var height = 36f + i * 26f;
            Solid(disc, "Bar" + i, new Vector2(-57f + i * 38f, -60f + height / 2f), new Vector2(26f, height), UiStyle.Teal, 8f);
        }
    }

    private static void PointIcon(RectTransform disc)
    {
        Solid(disc, "Coin", Vector2.Zero, new Vector2(120f, 120f), UiStyle.Gold, 60f);
        // The coin is found again by the name given just above, so both strings must change
        // together. The letter gets a child rectangle of its own, since the coin's object already
        // carries an Image.
        UiFactory.Label(UiFactory.Fill("G", disc.Find("Coin")!), "G", UiStyle.Title, UiStyle.Ink);
    }

    private static void Solid(RectTransform parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = UiFactory.Image(UiFactory.Rect(name, parent, UiFactory.Center, position, size), color, radius);
        image.OutlineColor = UiStyle.Ink;
        image.OutlineWidth = 4f;
    }
}
