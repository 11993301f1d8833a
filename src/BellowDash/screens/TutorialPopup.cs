using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.InGame.Manager;

namespace Velmo.InGame.View;

/// <summary>
/// How to play, over a freshly started run. The game stands still while it is open: time is frozen and the flow is
/// in <see cref="GameState.Tutorial"/>, so no voice, movement or scoring happens. Its own animation runs on
/// unscaled time. Its words and first picture follow the voice source in use: the voice, a held key or a trigger.
/// </summary>
public class TutorialPopup : PopUp
{
    public Text? jumpCaption;
    public Text? higherCaption;
    public Text? checkHint;
    public SceneObject? voiceIcon;
    public SceneObject? keysIcon;
    public SceneObject? gamepadIcon;

    public override void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        Time.TimeScale = 0f;
        SetFlowState(GameState.Tutorial);
        ShowHint(VoiceSources.StandIn);
        base.OpenPopUp(data);
    }

    public override void ClosePopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            return;
        }

        Time.TimeScale = 1f;
        SetFlowState(GameState.Game);
        base.ClosePopUp(data);
    }

    public override void ImmediatelyClosePopup()
    {
        // Closed without its animation (the scene resets or unloads): time must not stay frozen behind it.
        if (IsOpen)
        {
            Time.TimeScale = 1f;
        }

        base.ImmediatelyClosePopup();
    }

    private void ShowHint(VoiceSourceKind? standIn)
    {
        var hint = InputHint.For(standIn);
        if (jumpCaption is not null)
        {
            jumpCaption.Value = hint.Jump;
        }

        if (higherCaption is not null)
        {
            higherCaption.Value = hint.Higher;
        }

        if (checkHint is not null)
        {
            checkHint.Value = hint.Check;
        }

        voiceIcon?.SetActive(standIn is null);
        keysIcon?.SetActive(standIn == VoiceSourceKind.Keys);
        gamepadIcon?.SetActive(standIn == VoiceSourceKind.Gamepad);
    }

    private static void SetFlowState(GameState state)
    {
        if (InGameManagerTable.FlowManager is { } flow)
        {
            flow.GameState = state;
        }
    }
}
