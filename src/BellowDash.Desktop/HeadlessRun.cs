using System.Diagnostics.CodeAnalysis;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Diagnostics;
using Velmo.Engine.Hosting;

namespace BellowDash.Desktop;

/// <summary>
/// The same game without a window: frames of 1/60 s (or --frame-time), as fast as they compute when a frame budget is given,
/// paced to the wall clock otherwise, until the game quits or <c>stop</c> is signalled.
/// </summary>
public static class HeadlessRun
{
    [SuppressMessage("Design", "CA1068", Justification = "The token comes with the options it cancels; the setup lambda and the clock follow.")]
    public static int Run(LaunchOptions options, CancellationToken stop, Action<World> setup, TimeProvider time)
    {
        if (options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("--screenshot needs a window; ignored with --headless.");
        }

        Directory.CreateDirectory(options.ResolvedDataFolder);
        using var host = new HeadlessHost(options.ResolvedDataFolder);
        setup(host.World);
        using var uiDump = options.UiDumpPath is { } dumpPath ? new UiDumpWriter(dumpPath) : null;
        var frameSeconds = options.FrameSeconds ?? HeadlessHost.DefaultFrameSeconds;
        var started = time.GetTimestamp();
        for (var frame = 1; ; frame++)
        {
            host.Step(1, frameSeconds);
            uiDump?.Write(host.World);
            if (host.Platform.QuitRequested || stop.IsCancellationRequested || frame >= options.Frames)
            {
                break;
            }

            if (options.Frames is null)
            {
                var ahead = frame * frameSeconds - time.GetElapsedTime(started).TotalSeconds;
                if (ahead > 0)
                {
                    stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        host.World.NotifyQuit();
        host.World.Preferences.Save();
        return 0;
    }
}
