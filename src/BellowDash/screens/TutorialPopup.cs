using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.InGame.Manager;

namespace Velmo.InGame.View;

/// <summary>
/// How to play, over a freshly started run. The game stands still while it is open: time is frozen and the flow is
/// in <see cref="GameState.Tutorial"/>, so no voice, movement or scoring happens. Its own animation runs on
/// unscaled time.
/// </summary>
public class TutorialPopup : PopUp
{
    public override void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        Time.TimeScale = 0f;
        SetFlowState(GameState.Tutorial);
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

    private static void SetFlowState(GameState state)
    {
        if (InGameManagerTable.FlowManager is { } flow)
        {
            flow.GameState = state;
        }
    }
}
