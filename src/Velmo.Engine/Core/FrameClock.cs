namespace Velmo.Engine.Core;

/// <summary>
/// Game time, unscaled time, real time and the fixed step. Game time is the unscaled frame time times
/// <see cref="TimeScale"/>, so a time scale of 0 freezes game time, the fixed steps and scaled waits.
/// </summary>
public sealed class FrameClock
{
    private readonly TimeProvider realtime;
    private readonly long startTimestamp;
    private float deltaTime;
    private float fixedAccumulator;
    private bool inFixedStep;
    private float timeScale = 1f;

    internal FrameClock(TimeProvider realtime)
    {
        this.realtime = realtime;
        startTimestamp = realtime.GetTimestamp();
    }

    /// <summary>Game seconds of this frame (the fixed delta inside a fixed step).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    public float FixedTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A longer frame (a hitch, a debugger) counts as this much, so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds since the world started on the real clock; runs on while the game is frozen.</summary>
    public double RealtimeSinceStartup => realtime.GetElapsedTime(startTimestamp).TotalSeconds;

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        deltaTime = unscaledDelta * timeScale;
        Time += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>Takes one fixed step out of the accumulated game time, if a whole one is there.</summary>
    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps 1/60 s frames from drifting a step late through float rounding.
        if (fixedAccumulator + 1e-5f < FixedDeltaTime)
        {
            return false;
        }

        fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}
