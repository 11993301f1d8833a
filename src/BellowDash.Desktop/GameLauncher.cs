using Velmo.Art.Kit;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Hosting;

namespace BellowDash.Desktop;

/// <summary>Reads the command line and starts the game in a window or headless.</summary>
public static class GameLauncher
{
    public static int Start(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptionsParser.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Write(LaunchOptionsParser.Usage());
            return 0;
        }

        Log.AddProcessSink(entry => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}"));
        using var signals = new ShutdownSignals();
        // One clock for the process: the embedded backend, the cloud clients and the host's frame timing read it.
        var time = TimeProvider.System;
        // The backend first: the longest start of all, and the splash may not end before it is done.
        using var backend = BackendConnection.Connect(options, time);
        var soundCard = GameSetup.PrepareInBackground(options);
        // The window waits for the icon and the sound card: threads of their own, not places behind the painting.
        var icon = options.Headless
            ? null
            : Task.Factory.StartNew(() => AppIconPainter.Paint(128).ToTexture("AppIcon"), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        void Setup(World world)
        {
            // The splash's wait belongs to the world it runs in, so it is set once that world is in use.
            SplashPanel.ReadyToLeave = () => backend.IsReady || signals.Token.IsCancellationRequested;
            world.AddSystem(new BackendHandOver(backend, signals.Token));
            GameSetup.Configure(world, options, soundCard, time);
        }

        if (options.Headless)
        {
            return HeadlessRun.Run(options, signals.Token, Setup, time);
        }

        DesktopHost.Run(
            new DesktopHostOptions
            {
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                Frames = options.Frames,
                FrameSeconds = options.FrameSeconds,
                ScreenshotPath = options.ScreenshotPath,
                UiDumpPath = options.UiDumpPath,
                DataFolder = options.ResolvedDataFolder,
                Stop = signals.Token,
                Icon = icon,
                Time = time,
            },
            Setup);
        return 0;
    }
}
