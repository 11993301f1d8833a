using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// A message with one OK button. Each open with a <see cref="SimpleNoticeData"/> replaces the text and the OK
/// action, even while the notice is already showing.
/// </summary>
public class SimpleNoticePopUp : PopUp
{
    public Text? contentText;
    public Button? okayButton;

    public override void OpenPopUp(PopupParamData? data)
    {
        if (data is SimpleNoticeData notice)
        {
            if (contentText is not null)
            {
                contentText.Value = notice.content;
            }

            Log.Info("Notice Popup Data content: " + notice.content);
            if (okayButton is not null)
            {
                okayButton.OnClick.RemoveAllListeners();
                var okayAction = notice.okayAction;
                okayButton.OnClick.AddListener(() => okayAction?.Invoke());
                okayButton.OnClick.AddListener(OnClickOkayButton);
            }
        }

        base.OpenPopUp(data);
    }

    public void OnClickOkayButton()
    {
        OnClickSound();
        ClosePopUp(null);
    }
}
