using Velmo.Common;

namespace Velmo.InGame.View;

/// <summary>
/// The microphone check over the title: a live meter and the sensitivity, so a player can fit the game to a quiet
/// or a loud microphone before a run. Its panel records while the popup is open.
/// </summary>
public class MicrophoneCheckPopup : PopUp
{
    public MicroCalibrationPanel? panel;
}
