namespace Velmo.Common;

/// <summary>What the one-button notice shows, and what its OK button does before the notice closes.</summary>
public class SimpleNoticeData : PopupParamData
{
    public string content = string.Empty;

    public Action? okayAction;
}
