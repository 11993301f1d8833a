namespace BellowDash.Desktop;

/// <summary>What the command line asked for. Each option is one line in <see cref="LaunchOptionsParser"/>.</summary>
public sealed record LaunchOptions
{
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Game seconds per frame instead of the wall clock's (null: real time).</summary>
    public float? FrameSeconds { get; init; }

    public string? UiDumpPath { get; init; }

    /// <summary>The user data folder; null means the OS one (see <see cref="ResolvedDataFolder"/>).</summary>
    public string? DataFolder { get; init; }

    public bool Headless { get; init; }

    /// <summary>Where the voice comes from: "default", "device:NAME", "file:PATH", "none", "keys" or "gamepad".</summary>
    public string Microphone { get; init; } = "default";

    /// <summary>The first scene: the splash starts the whole chain; the art kit showcase or any game scene on request.</summary>
    public string Scene { get; init; } = Velmo.Key.Scene.Splash;

    public bool ShowHelp { get; init; }

    /// <summary>A backend to use instead of the one started inside the game; null starts our own on loopback.</summary>
    public Uri? BackendUrl { get; init; }

    /// <summary>The API key sign-in requests carry to the backend named by <see cref="BackendUrl"/>; empty sends none.</summary>
    public string ApiKey { get; init; } = "";

    public string ResolvedDataFolder => DataFolder ?? DefaultDataFolder();

    private static string DefaultDataFolder()
    {
        // ~/.local/share on Linux, %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "BellowDash");
    }
}
