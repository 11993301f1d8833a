/*
 * Lets the player copy shared content or open it in the browser. ShareText and ShareImage each
 * work out three things, namely the text to show, the text to copy and the target to open, and
 * pass them to Show, which keeps the last two for the button handlers that Awake wires. Show and
 * Hide fade the group on unscaled time under this component as tween target, so each can cancel
 * the other's fade.
 */
using System.Text.RegularExpressions;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// The desktop's share sheet: a dialog under the asked-for title that shows what is shared and offers to copy it to
/// the clipboard or to open it in the browser (the link in a text, the file of an image).
/// </summary>
public partial class ShareSheet : Component
{
    public const string CopyCaption = "Copy";
    public const string CopiedCaption = "Copied!";

    public CanvasGroup? group;
    public Text? titleText;
    public Text? messageText;
    public Button? copyButton;
    public Text? copyButtonText;
    public Button? openButton;
    public Button? closeButton;
    public Button? backImageButton;

    private string clipboardText = string.Empty;
    private string? openTarget;

    /// <summary>
    /// Still true while the sheet fades out, since the object is deactivated only when the fade
    /// completes.
    /// </summary>
    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>What "open in browser" opens; none when the text has no link.</summary>
    public string? OpenTarget => openTarget;

    public void ShareText(string message, string shareDialogTitle)
    {
        Show(shareDialogTitle, message, message, FindLink(message));
    }

    /// <summary>
    /// The dialog shows only the file name, while the clipboard gets the full path. With message
    /// "Hi" and file cat.png it shows "Hi" and "cat.png" on two lines; with a null or empty
    /// message, just "cat.png". A missing file throws before the sheet changes.
    /// </summary>
    public void ShareImage(string path, string message, string shareDialogTitle)
    {
        var fullPath = Path.GetFullPath(path);
        if (!File.Exists(fullPath))
        {
            throw new FileNotFoundException("The image to share does not exist: " + fullPath, fullPath);
        }

        var shown = string.IsNullOrEmpty(message) ? Path.GetFileName(fullPath) : message + "\n" + Path.GetFileName(fullPath);
        Show(shareDialogTitle, shown, string.IsNullOrEmpty(message) ? fullPath : message + "\n" + fullPath, new Uri(fullPath).AbsoluteUri);
    }

    public void OnClickCopy()
    {
        Application.ClipboardText = clipboardText;
        if (copyButtonText is not null)
        {
            copyButtonText.Value = CopiedCaption;
        }
    }

    public void OnClickOpen()
    {
        if (openTarget is null)
        {
            return;
        }

        Application.OpenUrl(openTarget);
        Hide();
    }

    public void Hide()
    {
        if (!IsShowing)
        {
            return;
        }

        Tweens.Kill(this);
        if (group is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        group.FadeTo(0f, 0.15f).SetIgnoreTimeScale().SetTarget(this).OnComplete(() => SceneObject.SetActive(false));
    }

    /// <summary>The first web address in a text, if any.</summary>
    public static string? FindLink(string text) => LinkPattern().Match(text) is { Success: true } match ? match.Value : null;

    protected override void Awake()
    {
        copyButton?.OnClick.AddListener(OnClickCopy);
        openButton?.OnClick.AddListener(OnClickOpen);
        closeButton?.OnClick.AddListener(Hide);
        backImageButton?.OnClick.AddListener(Hide);
    }

    private void Show(string title, string shown, string copied, string? target)
    {
        clipboardText = copied;
        openTarget = target;
        if (titleText is not null)
        {
            titleText.Value = title;
        }

        if (messageText is not null)
        {
            messageText.Value = shown;
        }

        // Resets the caption that an earlier copy may have left at "Copied!".
        if (copyButtonText is not null)
        {
            copyButtonText.Value = CopyCaption;
        }

        if (openButton is not null)
        {
            openButton.Interactable = target is not null;
        }

        // Stops a fade-out still running, whose completion would otherwise deactivate the sheet
        // just shown.
        Tweens.Kill(this);
        SceneObject.SetActive(true);
        if (group is not null)
        {
            group.Alpha = 0f;
            group.FadeTo(1f, 0.15f).SetIgnoreTimeScale().SetTarget(this);
        }
    }

    /// <summary>
    /// A match runs up to the first whitespace, quote or angle bracket; other punctuation directly
    /// after an address stays part of it.
    /// </summary>
    [GeneratedRegex(@"https?://[^\s""'<>]+", RegexOptions.IgnoreCase)]
    private static partial Regex LinkPattern();
}
