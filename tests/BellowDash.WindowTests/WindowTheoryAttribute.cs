namespace BellowDash.WindowTests;

/// <summary>A data-driven window test, skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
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
