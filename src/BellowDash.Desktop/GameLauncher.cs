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
        GameSetup.PrepareInBackground();
        var icon = options.Headless ? null : Task.Run(() => AppIconPainter.Paint(128).ToTexture("AppIcon"));
        using var backend = BackendConnection.Connect(options);
        SplashPanel.ReadyToLeave = () => backend.IsReady || signals.Token.IsCancellationRequested;
        void Setup(World world)
        {
            world.AddSystem(new BackendHandOver(backend, signals.Token));
            GameSetup.Configure(world, options);
        }

        if (options.Headless)
        {
            return HeadlessRun.Run(options, signals.Token, Setup);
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
            },
            Setup);
        return 0;
    }
}
