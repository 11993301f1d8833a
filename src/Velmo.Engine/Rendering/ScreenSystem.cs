using Velmo.Engine.Core;

namespace Velmo.Engine.Rendering;

/// <summary>The window the world is shown in: its size in pixels, set by the host when it opens or resizes.</summary>
public sealed class ScreenSystem : WorldSystem
{
    private int sleepTimeout = Rendering.SleepTimeout.SystemSetting;

    /// <summary>Headless worlds see a window of the design size, so the UI is laid out 1:1.</summary>
    public int Width { get; private set; } = 1920;

    public int Height { get; private set; } = 1080;

    /// <summary>Bumped on every size change, so layouts can tell cheaply whether to refresh.</summary>
    public int Revision { get; private set; }

    public int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            sleepTimeout = value;
            World.Current.Platform.SetScreenSaverInhibited(value == Rendering.SleepTimeout.NeverSleep);
        }
    }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Revision++;
    }
}
