/*
 * Puts the choice between the current player and an already linked account, and reports it through
 * one callback. Init keeps the passed Data and hooks up both buttons; Localization reads the
 * nickname from that Data, so it has to run after Init to show a name. Confirming only answers
 * true, while cancelling answers false and also drops the started sign-in, with the nickname popup
 * if that is open.
 */
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>Asks a guest whether to switch to the account that already has a player; declining signs out of the provider.</summary>
public class AlreadyLinkedPopup : BasePopup
{
    public Text? nicknameText;
    public Text? descriptionText;
    public Text? subDescriptionText;
    public Button? loginButton;
    public Text? loginButtonText;
    public Button? cancelButton;
    public Text? cancelButtonText;

    private Data? data;

    public override void Init(object? newData)
    {
        // Null or an object of another type leaves no data: the name shows blank and the buttons
        // still close the popup, but no callback hears the answer.
        data = newData as Data;
        if (loginButton is not null)
        {
            SafeOneAddListener(loginButton, OnClickConfirm, null);
        }

        if (cancelButton is not null)
        {
            SafeOneAddListener(cancelButton, OnClickCancel, null);
        }
    }

    public override void Localization()
    {
        if (nicknameText is not null)
        {
            nicknameText.Value = data?.nickname ?? string.Empty;
        }

        ConnectText.Set(descriptionText, VCKey.Localize.TextConnectDuplicateLogin2);
        ConnectText.Set(subDescriptionText, VCKey.Localize.TextConnectDuplicateLogin3);
        ConnectText.Set(loginButtonText, VCKey.Localize.TextBtnLogin);
        ConnectText.Set(cancelButtonText, VCKey.Localize.TextBtnCancel);
    }

    public void OnClickConfirm()
    {
        // Runs before Close, so the callback still finds this popup open.
        data?.onConfirmResult?.Invoke(true);
        Close();
    }

    public void OnClickCancel()
    {
        data?.onConfirmResult?.Invoke(false);
        if (VCManagerTable.UIManager is { } ui && ui.IsOpenedPopup<SetNicknamePopup>())
        {
            ui.ClosePopup<SetNicknamePopup>();
        }

        VCManagerTable.AuthManager?.SignOutGoogle();
        Close();
    }

    public class Data
    {
        public Action<bool>? onConfirmResult;
        public SignInAuthDataStruct signInResult;
        public string nickname = string.Empty;
    }
}
