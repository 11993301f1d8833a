using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>The forced update prompt: its only way out is to the store page, and the game quits behind it.</summary>
public class StoreUpdatePopUp : PopUp
{
    public Button? confirmButton;

    public override void Init()
    {
        if (isInit)
        {
            return;
        }

        base.Init();
        if (confirmButton is not null)
        {
            confirmButton.OnClick.RemoveAllListeners();
            confirmButton.OnClick.AddListener(OnClickConfirmButton);
        }
    }

    public void OnClickConfirmButton()
    {
        Application.OpenUrl(StoreSettings.StoreUrl);
        Application.Quit();
    }
}
