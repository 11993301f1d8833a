namespace BellowDash.WindowTests;

/// <summary>A test that opens the real game window: skipped, with the reason, when there is no X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowEnvironment.MissingReason();
    }

    /// <summary>Clicks or types on a display of its own: also skip without xdotool or Xvfb.</summary>
    public bool NeedsPointer
    {
        get => false;
        init => Skip = value ? WindowEnvironment.MissingPointerReason() : Skip;
    }
}
