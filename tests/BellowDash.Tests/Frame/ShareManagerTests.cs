/*
 * Checks the path of a share request from ShareManager.Instance to the sheet on screen and on to
 * the host platform. Each test runs in its own GameWorld, which is stepped to let scene changes
 * take effect and disposed at the end. Button presses are made by invoking OnClick, and their
 * effects are read back from the platform's clipboard text and opened addresses.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Frame;

public sealed class ShareManagerTests : IDisposable
{
    private const string Message = "Can you out-shout me? https://play.example/bellowdash?ref=share";

    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Searches the scene on every access, so it does not hold on to a destroyed sheet, and finds
    /// one on an inactive object too.
    /// </summary>
    private static ShareSheet Sheet => SceneObject.FindObjectOfType<ShareSheet>(includeInactive: true)!;

    [Fact]
    public void SharingATextShowsItUnderTheTitleWithCopyAndOpen()
    {
        Assert.True(ShareManager.Instance!.ShowShareText(Message, "Share App"));
        game.Step();

        Assert.True(Sheet.IsShowing);
        Assert.Equal("Share App", Sheet.titleText!.Value);
        Assert.Equal(Message, Sheet.messageText!.Value);

        Sheet.copyButton!.OnClick.Invoke();
        Assert.Equal(Message, game.Host.Platform.ClipboardText);
        Assert.Equal(ShareSheet.CopiedCaption, Sheet.copyButtonText!.Value);

        Sheet.openButton!.OnClick.Invoke();
        Assert.Equal(new[] { "https://play.example/bellowdash?ref=share" }, game.Host.Platform.OpenedUrls);
        // Closing is given 0.3 seconds of game time before the sheet must be gone.
        game.StepSeconds(0.3f);
        Assert.False(Sheet.IsShowing);
    }

    [Fact]
    public void ATextWithoutALinkCannotBeOpened()
    {
        ShareManager.Instance!.ShowShareText("just words", "Share App");
        game.Step();

        Assert.False(Sheet.openButton!.Interactable);
        // The click event is raised although the button is disabled, and even then nothing may be
        // opened.
        Sheet.openButton.OnClick.Invoke();
        Assert.Empty(game.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void AnImageOpensAsItsFile()
    {
        var path = Path.Combine(game.Host.DataFolder, "result.png");
        // The file must exist before the request, because a missing one makes ShowShareImage
        // throw.
        File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47 });

        ShareManager.Instance!.ShowShareImage(path, "My best run", "Share App");
        game.Step();
        Sheet.openButton!.OnClick.Invoke();

        Assert.Equal(new[] { new Uri(path).AbsoluteUri }, game.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void AFailedShareIsTriedOnceMoreThenReachesTheCaller()
    {
        using var log = Log.Capture();
        var missing = Path.Combine(game.Host.DataFolder, "missing.png");

        Assert.Throws<FileNotFoundException>(() => ShareManager.Instance!.ShowShareImage(missing, "x", "Share App"));

        // A single warning means a single retry: the first failure is logged and the second is
        // thrown to the caller.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Share request failed, trying once more", StringComparison.Ordinal));
        Assert.False(Sheet.IsShowing);
    }

    [Fact]
    public void ASheetReplacedByANewOneIsFoundAgain()
    {
        ShareManager.Instance!.ShowShareText("first", "Share App");
        SceneObject.Destroy(Sheet.SceneObject);
        // The step lets the destruction take effect before the replacement is built, so the
        // manager must drop its earlier sheet and look again.
        game.Step();
        var replacement = Velmo.Scenes.Ui.CommonPopupViews.BuildShareSheet(new SceneObject("Other").Transform);
        game.Step();

        ShareManager.Instance.ShowShareText("second", "Share App");

        Assert.True(replacement.IsShowing);
        Assert.Equal("second", replacement.messageText!.Value);
    }
}
