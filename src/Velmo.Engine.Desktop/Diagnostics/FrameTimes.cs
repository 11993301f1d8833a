namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>
/// The longest wall-clock gap between two drawn frames so far, and the scene that was active when it ended: what a
/// player sees as a hitch. Kept by the window host and written into the UI dump for the start-up probe, with the
/// first few frames over <see cref="LongFrameMilliseconds"/> so a probe can tell which frames of a scene stall.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Over three frames' time at 60 per second: a gap a player notices.</summary>
    public const double LongFrameMilliseconds = 50.0;

    /// <summary>Enough for a start-up; a machine that stalls every frame stops adding after these.</summary>
    private const int MaxLongFrames = 64;

    private readonly List<LongFrame> longFrames = [];

    public double LongestMilliseconds { get; private set; }

    public string? LongestScene { get; private set; }

    public IReadOnlyList<LongFrame> LongFrames => longFrames;

    /// <param name="frame">The number of the frame the gap ended on.</param>
    public void Record(int frame, double milliseconds, string scene)
    {
        if (milliseconds > LongestMilliseconds)
        {
            LongestMilliseconds = milliseconds;
            LongestScene = scene;
        }

        if (milliseconds > LongFrameMilliseconds && longFrames.Count < MaxLongFrames)
        {
            longFrames.Add(new LongFrame(frame, Math.Round(milliseconds, 1), scene));
        }
    }
}
