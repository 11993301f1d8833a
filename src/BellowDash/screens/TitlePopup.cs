using Velmo.Common;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;
using Velmo.InGame.Manager;

namespace Velmo.InGame.View;

/// <summary>
/// The title screen's buttons: play starts a run, settings opens the settings popup, the microphone button the microphone check. It fades in and out on its own
/// (no backdrop, no scale-in); coming back from a result, the play button pops in and the title art says restart.
/// Its hint says how to jump with the voice source in use, and follows a new pick in the microphone check.
/// </summary>
public class TitlePopup : PopUp
{
    public const float PopInSeconds = 0.5f;

    public Button? settingButton;
    public Button? microphoneButton;
    public Button? playButton;
    public Text? hintText;

    private InputHint? hintShown;

    public override void Init()
    {
        if (isInit)
        {
            return;
        }

        settingButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.Setting, null);
        });
        microphoneButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.MicrophoneCheck, null);
        });
        playButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            InGameManagerTable.FlowManager?.StartGame();
        });
        base.Init();
    }

    public override void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        SceneObject.SetActive(true);
        ShowHint();

        // The settings button shows only once a settings popup is there to open.
        settingButton?.SceneObject.SetActive(InGameManagerTable.PopupController?.GetPopUp(Key.Popup.Setting) is not null);

        if (data is TitlePopupData { isReStart: true } && playButton is not null)
        {
            Tweens.Kill(playButton.Transform);
            playButton.Transform.LocalScale = System.Numerics.Vector2.Zero;
            playButton.Transform.ScaleTo(1f, PopInSeconds).SetEase(Ease.OutBack);
            InGameManagerTable.FlowManager?.PlayTitleAnimation(TitleLoadPanel.ProgressType.Restart);
        }

        if (popUpCanvasGroup is not null)
        {
            Tweens.Kill(popUpCanvasGroup);
            popUpCanvasGroup.FadeTo(1f, AnimationSeconds).SetIgnoreTimeScale();
        }

        RaiseOpened();
    }

    protected override void Update()
    {
        // The microphone check opens over the title; its pick shows here as soon as it is made.
        if (IsOpen)
        {
            ShowHint();
        }
    }

    public override void ClosePopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            return;
        }

        Tweens.Kill(this);
        var sequence = NewSequence();
        if (popUpCanvasGroup is not null)
        {
            Tweens.Kill(popUpCanvasGroup);
            sequence.Append(popUpCanvasGroup.FadeTo(0f, AnimationSeconds));
        }

        sequence.AppendInterval(AnimationSeconds - sequence.Duration);
        sequence.OnComplete(FinishClose);
    }

    private void ShowHint()
    {
        var hint = InputHint.For(VoiceSources.StandIn);
        if (hintText is not null && !ReferenceEquals(hint, hintShown))
        {
            hintText.Value = hint.Title;
            hintShown = hint;
        }
    }
}
