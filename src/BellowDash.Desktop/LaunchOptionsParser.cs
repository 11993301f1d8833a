using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using BellowDash.Backend.Hosting;
using Velmo.Engine.Desktop.Audio;
using static BellowDash.Backend.Hosting.CommandLineSyntax;

namespace BellowDash.Desktop;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; a new option is a field here, added to the command and read in <see cref="Read"/>.</summary>
public sealed class LaunchOptionsParser
{
    private readonly Option<(int Width, int Height)?> window = Value<(int, int)?>("--window", "WxH",
        "window size in pixels (default 1280x720)", "a size like 1280x720 (64 to 16384 pixels a side)", WindowSize);

    private readonly Option<int?> frames = Count("--frames", "N", "quit after N frames");

    private readonly Option<float?> frameTime = Value<float?>("--frame-time", "SECONDS",
        "advance the game this long per frame, not by the clock (e.g. 0.016667)", "seconds above 0 and at most 0.25", FrameSeconds);

    private readonly Option<string> screenshot = Text("--screenshot", "PATH", "save the last frame as PNG");

    private readonly Option<string> dumpUi = Text("--dump-ui", "PATH", "write every widget's object path and screen rectangle as JSON");

    private readonly Option<string> data = Text("--data", "DIR", "user data folder (default: the system's user data folder)");

    private readonly Option<string> mic = Value<string>("--mic", "SOURCE",
        $"where the voice comes from, one of {MicrophoneOption.Usage}: the system's default microphone (default), one capture "
        + "device, a WAV file looped, none, or a held key or gamepad trigger instead",
        MicrophoneOption.Usage, (string text, out string value) => MicrophoneOption.IsValid(value = text));

    private readonly Option<bool> headless = Flag("--headless", "run the game without a window");

    private readonly Option<string> scene = Text("--scene", "NAME", "first scene: Splash (default, the whole start-up chain), ArtKit (the art kit showcase) or another game scene");

    private readonly Option<Uri> backend = HttpAddress("--backend", "use this backend instead of starting one inside the game");

    private readonly Option<string> apiKey = Text("--api-key", "KEY", "the API key that backend's sign-in asks for");

    private readonly Command command;

    private LaunchOptionsParser()
    {
        command = Executable("BellowDash.Desktop", "Bellow Dash: shout and the runner jumps.");
        foreach (var option in new Option[] { window, frames, frameTime, screenshot, dumpUi, data, mic, headless, scene, backend, apiKey })
        {
            command.Add(option);
        }
    }

    /// <exception cref="LaunchOptionsException">The command line cannot be followed; the message says why.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args) => new LaunchOptionsParser().Read(args);

    /// <summary>Every option with its value and what it does, as "--help" prints it.</summary>
    public static string Usage() => Help(CommandLineSyntax.Parse(new LaunchOptionsParser().command, ["--help"]));

    private LaunchOptions Read(IReadOnlyList<string> args)
    {
        var result = CommandLineSyntax.Parse(command, args);
        if (result.Action is HelpAction)
        {
            return new LaunchOptions { ShowHelp = true };
        }

        if (FirstMistake(result) is { } mistake)
        {
            throw new LaunchOptionsException(mistake + " See --help.");
        }

        var defaults = new LaunchOptions();
        var size = result.GetValue(window) ?? (defaults.WindowWidth, defaults.WindowHeight);
        return new LaunchOptions
        {
            WindowWidth = size.Width,
            WindowHeight = size.Height,
            Frames = result.GetValue(frames),
            FrameSeconds = result.GetValue(frameTime),
            ScreenshotPath = result.GetValue(screenshot),
            UiDumpPath = result.GetValue(dumpUi),
            DataFolder = result.GetValue(data),
            Microphone = result.GetValue(mic) ?? defaults.Microphone,
            Headless = result.GetValue(headless),
            Scene = result.GetValue(scene) ?? defaults.Scene,
            BackendUrl = result.GetValue(backend),
            ApiKey = result.GetValue(apiKey) ?? defaults.ApiKey,
        };
    }

    private static bool FrameSeconds(string text, out float? value)
    {
        value = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0f && seconds <= 0.25f
            ? seconds
            : null;
        return value is not null;
    }

    private static bool WindowSize(string text, out (int, int)? value)
    {
        var parts = text.Split('x', 'X');
        value = parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                && width is >= 64 and <= 16384 && height is >= 64 and <= 16384
            ? (width, height)
            : null;
        return value is not null;
    }
}
