using System.Diagnostics;

namespace Velmo.Engine.Hosting;

/// <summary>Steps a headless host at 60 frames a second on the wall clock, as a window would, for tests and measurements against real devices.</summary>
public sealed class RealTimeStepper
{
    public const float FrameSeconds = 1f / 60f;

    private readonly HeadlessHost host;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int frames;

    public RealTimeStepper(HeadlessHost host) => this.host = host;

    public double Now => clock.Elapsed.TotalSeconds;

    public void RunFor(double seconds)
    {
        var until = Now + seconds;
        RunUntil(() => Now >= until, seconds + 1);
    }

    /// <summary>False when <paramref name="condition"/> still fails after <paramref name="timeoutSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        var deadline = Now + timeoutSeconds;
        while (!condition())
        {
            if (Now > deadline)
            {
                return false;
            }

            host.Step(1, FrameSeconds);
            frames++;
            var ahead = (frames * FrameSeconds) - Now;
            if (ahead > 0)
            {
#pragma warning disable RS0030 // pacing frames to the wall clock is the job; no window thread is there
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
#pragma warning restore RS0030
            }
        }

        return true;
    }
}
