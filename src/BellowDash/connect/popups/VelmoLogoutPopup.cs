/*
 * Binds its two buttons while the popup opens, then fills in the nickname and the labels;
 * BasePopup runs Init before Localization. Cancel only closes the popup. Logging out closes it,
 * resets the sign-in info, raises the log-out flag and loads the login scene.
 */
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>Confirms the log-out from the platform; logging out returns to the login scene.</summary>
public class VelmoLogoutPopup : BasePopup
{
    public Text? nicknameText;
    public Text? titleText;
    public Text? descriptionText;
    public Button? logoutButton;
    public Text? logoutButtonText;
    public Button? cancelButton;
    public Text? cancelButtonText;

    public override void Init(object? newData)
    {
        if (logoutButton is not null)
        {
            SafeOneAddListener(logoutButton, OnClickLogout, null);
        }

        if (cancelButton is not null)
        {
            SafeOneAddListener(cancelButton, Close, null);
        }
    }

    public override void Localization()
    {
        // Without a manager or a nickname this is an empty string, so the field is blanked instead
        // of keeping its old text.
        var nickname = VCManagerTable.VCManager?.Nickname ?? string.Empty;
        if (nicknameText is not null)
        {
            nicknameText.Value = nickname;
        }

        // The nickname names the player: the log says only whether there is one.
        Log.Info("NickName: " + (nickname.Length == 0 ? "(none)" : "(set)"));
        ConnectText.Set(titleText, VCKey.Localize.TextConnectLogout1);
        ConnectText.Set(descriptionText, VCKey.Localize.TextConnectLogout2);
        ConnectText.Set(logoutButtonText, VCKey.Localize.TextConnectLogout1);
        ConnectText.Set(cancelButtonText, VCKey.Localize.TextConnectBtnCancel);
    }

    public void OnClickLogout()
    {
        Close();
        GlobalAuthManager.ResetSignInInfo();
        // Raised before the scene load is requested, so the flag is already up when the login
        // scene starts.
        GlobalAuthManager.IsLogOut = true;
        SceneManager.LoadScene(VCConfig.Config.LoginSceneName);
    }
}
