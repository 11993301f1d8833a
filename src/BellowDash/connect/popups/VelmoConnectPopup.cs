using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>The connect view in a popup: a finished sign-in reloads the login scene, a failed one just closes.</summary>
public class VelmoConnectPopup : BasePopup
{
    public VelmoConnectView? velmoConnectView;
    public Text? descriptionText;

    public override void Init(object? newData)
    {
        velmoConnectView?.Init(() =>
        {
            SceneManager.LoadScene(VCConfig.Config.LoginSceneName);
            Close();
        }, Close);
    }

    public override void Localization() => ConnectText.Set(descriptionText, VCKey.Localize.TextConnectUpdateNickname5);
}
