namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>
/// The longest wall-clock gap between two drawn frames so far, and the scene that was active when it ended: what a
/// player sees as a hitch. Kept by the window host and written into the UI dump for the start-up probe.
/// </summary>
public sealed class FrameTimes
{
    public double LongestMilliseconds { get; private set; }

    public string? LongestScene { get; private set; }

    public void Record(double milliseconds, string scene)
    {
        if (milliseconds > LongestMilliseconds)
        {
            LongestMilliseconds = milliseconds;
            LongestScene = scene;
        }
    }
}
