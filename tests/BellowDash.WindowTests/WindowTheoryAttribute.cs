namespace BellowDash.WindowTests;

/// <summary>A data-driven window test, skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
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
