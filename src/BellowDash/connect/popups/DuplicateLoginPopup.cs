using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>The account was signed in elsewhere: the notice cannot be dismissed, and its button quits the game.</summary>
public class DuplicateLoginPopup : BasePopup
{
    public Text? descriptionText;
    public Text? okButtonText;

    public override void Localization()
    {
        ConnectText.Set(descriptionText, VCKey.Localize.TextConnectDuplicateLogin1);
        ConnectText.Set(okButtonText, VCKey.Localize.TextBtnOk);
    }

    public override void Close()
    {
    }

    public override void OnBtnCloseClicked() => Application.Quit();
}
