/*
 * Builds the title screen's object tree in code and wires the finished widgets into a TitlePopup.
 * Everything hangs under a Body whose CanvasGroup starts at alpha 0, so the screen stays invisible
 * until that group is faded in; the popup receives the group for this.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.InGame.View;

namespace Velmo.Scenes.Ui;

/// <summary>The title screen's controls over the runner: a big play button, the settings gear, a labelled microphone-check button and a voice hint.</summary>
public static class TitlePopupView
{
    public static TitlePopup Build(Transform parent)
    {
        var root = UiFactory.Fill(Key.Popup.Title, parent);
        var body = UiFactory.Fill("Body", root);
        var group = body.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);

        var play = UiFactory.Button("PlayButton", body, UiFactory.Center, new Vector2(0f, -330f), new Vector2(400f, 150f), "PLAY", ButtonStyle.Primary, UiStyle.Title, IconKind.Play);
        var hint = UiFactory.Label("Hint", body, UiFactory.Center, new Vector2(0f, -455f), new Vector2(1100f, 60f),
            "Press PLAY, then make some noise: your voice makes the runner jump!", UiStyle.Body, UiStyle.White);
        hint.OutlineColor = UiStyle.Ink;
        hint.OutlineWidth = 4f;
        var settings = UiFactory.Button("SettingButton", body, new Vector2(1f, 1f), new Vector2(-110f, -100f), new Vector2(128f, 128f), string.Empty, ButtonStyle.Secondary, icon: IconKind.Settings);
        // Anchored to the top right corner like the gear. It spans x -536 to -196 and the gear
        // -174 to -46, which leaves a gap of 22 units; a wider button or a longer shift has to
        // keep that gap.
        var microphone = UiFactory.Button("MicrophoneButton", body, new Vector2(1f, 1f), new Vector2(-366f, -100f), new Vector2(340f, 128f), "Microphone", ButtonStyle.Secondary, UiStyle.Body, IconKind.Mic);

        return root.SceneObject.AddComponent<TitlePopup>(p =>
        {
            p.popUpCanvasGroup = group;
            p.playButton = play;
            p.settingButton = settings;
            p.microphoneButton = microphone;
        });
    }
}
