using System.Reflection;

namespace Velmo.Engine.Core;

/// <summary>The application-level services of the world in use, for game code.</summary>
public static class Application
{
    private static readonly WorldLocal<int> RequestedFrameRate = new(static () => -1);

    /// <summary>The game's version, from the entry assembly ("1.2.0").</summary>
    public static string Version
    {
        get
        {
            var version = Assembly.GetEntryAssembly()?.GetName().Version;
            return version is null ? "0.0.0" : $"{version.Major}.{version.Minor}.{Math.Max(0, version.Build)}";
        }
    }

    public static string ClipboardText
    {
        get => World.Current.Platform.ClipboardText;
        set => World.Current.Platform.ClipboardText = value;
    }

    public static bool IsNetworkReachable => World.Current.Platform.IsNetworkReachable;

    public static int TargetFrameRate
    {
        get => RequestedFrameRate.Value;
        set
        {
            RequestedFrameRate.Value = value;
            World.Current.Platform.SetTargetFrameRate(value);
        }
    }

    /// <summary>False when no browser could be started for it.</summary>
    public static bool OpenUrl(string url) => World.Current.Platform.OpenUrl(url);

    public static void Quit() => World.Current.Platform.Quit();

    public static void SetScreenSaverInhibited(bool inhibited) => World.Current.Platform.SetScreenSaverInhibited(inhibited);
}
