namespace Velmo.Key;

/// <summary>Popup keys: each is the name of the popup's scene object.</summary>
public static class Popup
{
    public const string SimpleNotice = "SimpleNoticePopup";
    public const string Loading = "LoadingPopup";
    public const string StoreUpdate = "StoreUpdatePopUp";
    public const string Setting = "SettingPopup";
    public const string DeleteAccount = "DeleteAccountPopup";
    public const string Title = "TitlePopup";
    public const string Tutorial = "TutorialPopup";
    public const string Result = "ResultPopup";
    public const string MicrophoneCheck = "MicrophoneCheckPopup";
    public const string Quit = "QuitPopup";
    public const string TitleLoad = "TitleLoadPopUp";
}
