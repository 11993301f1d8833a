using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Login;

namespace Velmo.Common;

/// <summary>
/// Confirms leaving the connect account: the platform sign-in is cleared, the player marked as logged out on
/// purpose, and the login scene loaded, which then waits at the sign-in buttons. No cloud record is removed.
/// </summary>
public class DeleteAccountPopup : PopUp
{
    public Button? confirmButton;
    public Button? cancelButton;

    public override void Init()
    {
        if (isInit)
        {
            return;
        }

        base.Init();
        Wire(confirmButton, OnClickConfirm);
        Wire(cancelButton, OnClickCancel);
    }

    public void OnClickConfirm()
    {
        var connect = LoginPartners.Connect;
        connect.ResetSignInInfo();
        connect.IsLogOut = true;
        SceneManager.LoadSceneAsync(VCConfig.Config.LoginSceneName);
        ClosePopUp(null);
    }

    public void OnClickCancel() => ClosePopUp(null);

    private void Wire(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnClickSound);
        button.OnClick.AddListener(action);
    }
}
