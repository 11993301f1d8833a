namespace Velmo.Common;

/// <summary>The text of a one-button notice and what its OK button does before the notice closes.</summary>
public class SimpleNoticeData : PopupParamData
{
    public string content;
    public Action? okayAction;

    public SimpleNoticeData(string content, Action? okayAction = null)
    {
        this.content = content;
        this.okayAction = okayAction;
    }
}
