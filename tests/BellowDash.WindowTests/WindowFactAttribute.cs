namespace BellowDash.WindowTests;

/// <summary>A test that opens the real game window: skipped, with the reason, when there is no X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowEnvironment.MissingReason();
    }

    /// <summary>Also skip when xdotool (which moves and clicks the pointer) is not installed.</summary>
    public bool NeedsPointer
    {
        get => false;
        init
        {
            if (value && Skip is null && !WindowEnvironment.HasXdotool)
            {
                Skip = "xdotool is not installed: pointer tests need it to click the window.";
            }
        }
    }
}
