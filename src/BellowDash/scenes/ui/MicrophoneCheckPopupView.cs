/*
 * Builds the microphone popup on the shared PopupFrame, adds a calibration panel and a "Done"
 * button to its card, and hands all of these to a MicrophoneCheckPopup on the frame's root.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.InGame;
using Velmo.InGame.View;

namespace Velmo.Scenes.Ui;

/// <summary>The microphone check: the picker and calibration panel on a card, closed with its button or a click on the backdrop.</summary>
public static class MicrophoneCheckPopupView
{
    public static MicrophoneCheckPopup Build(Transform parent)
    {
        // Backdrop options are left at their defaults, so the frame supplies both the dimming
        // image and its button; neither is null when assigned below.
        var frame = PopupFrame.Create(Key.Popup.MicrophoneCheck, parent, new Vector2(1040f, 880f));
        var card = frame.Card;
        UiFactory.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f), "Microphone check", UiStyle.Title, UiStyle.Ink);
        var panel = MicroCalibrationPanel.Build(card, UiFactory.Center, new Vector2(0f, 10f));
        var close = UiFactory.Button("CloseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(360f, 110f), "Done", ButtonStyle.Primary);
        // Added last, since its fields need the finished frame, panel and button.
        return frame.Root.SceneObject.AddComponent<MicrophoneCheckPopup>(p =>
        {
            p.panel = panel;
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.backImageButton = frame.BackdropButton;
            p.closeButton = close;
        });
    }
}
