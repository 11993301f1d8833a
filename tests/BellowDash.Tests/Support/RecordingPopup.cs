using Velmo.Common;

namespace BellowDash.Tests.Support;

/// <summary>A plain popup that remembers the parameter it was last opened with.</summary>
public sealed class RecordingPopup : PopUp
{
    public PopupParamData? LastData { get; private set; }

    public int OpenCount { get; private set; }

    public override void OpenPopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            OpenCount++;
        }

        LastData = data;
        base.OpenPopUp(data);
    }
}
