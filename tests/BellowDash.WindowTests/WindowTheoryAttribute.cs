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

    /// <summary>Also skip when Xvfb is not installed: the test runs the game on a virtual display of its own size.</summary>
    public bool NeedsOwnDisplay
    {
        get => false;
        init
        {
            if (value && Skip is null && WindowEnvironment.FindOnPath("Xvfb") is null)
            {
                Skip = "Xvfb is not installed: this test needs a virtual display larger than the windows it opens.";
            }
        }
    }
}
