using Velmo.Engine.UI;
using Velmo.InGame.Manager;

namespace Velmo.InGame.View;

/// <summary>A button that opens the settings popup on the scene's popup controller from wherever it is placed.</summary>
public class SettingButton : Button
{
    protected override void Awake()
    {
        base.Awake();
        OnClick.AddListener(() => InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.Setting, null));
    }
}
