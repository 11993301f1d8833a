using Velmo.Engine.Core;

namespace Velmo.Engine.Hosting;

/// <summary>A platform without a window: remembers what was asked of it, so tools and tests can read it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> openedUrls = new();

    public string ClipboardText { get; set; } = string.Empty;

    public bool IsNetworkReachable { get; set; } = true;

    public bool QuitRequested { get; private set; }

    public bool ScreenSaverInhibited { get; private set; }

    public int TargetFrameRate { get; private set; } = -1;

    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Whether this machine has a browser; without one every address is refused.</summary>
    public bool HasBrowser { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (HasBrowser)
        {
            openedUrls.Add(url);
        }

        return HasBrowser;
    }

    public void Quit() => QuitRequested = true;

    public void SetScreenSaverInhibited(bool inhibited) => ScreenSaverInhibited = inhibited;

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;
}
