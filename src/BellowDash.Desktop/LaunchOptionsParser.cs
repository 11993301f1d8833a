using System.Globalization;
using System.Text;
using Velmo.Engine.Desktop.Audio;

namespace BellowDash.Desktop;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; a new option is one entry in the table below.</summary>
public static class LaunchOptionsParser
{
    private static readonly OptionSpec[] Specs =
    {
        new("--window", "WxH", "window size in pixels (default 1280x720)", (o, v) => ParseWindow(o, v)),
        new("--frames", "N", "quit after N frames", (o, v) => o with { Frames = PositiveInt("--frames", v) }),
        new("--frame-time", "SECONDS", "advance the game this long per frame, not by the clock (e.g. 0.016667)", (o, v) => o with { FrameSeconds = FrameTime(v) }),
        new("--screenshot", "PATH", "save the last frame as PNG", (o, v) => o with { ScreenshotPath = v }),
        new("--dump-ui", "PATH", "write every widget's object path and screen rectangle as JSON", (o, v) => o with { UiDumpPath = v }),
        new("--data", "DIR", "user data folder (default: the system's user data folder)", (o, v) => o with { DataFolder = v }),
        new("--mic", MicrophoneOption.Usage, "the voice: system default, a capture device, a WAV file looped, none, or a held key or gamepad trigger instead", (o, v) => o with { Microphone = Microphone(v) }),
        new("--headless", null, "run the game without a window", (o, _) => o with { Headless = true }),
        new("--scene", "NAME", "first scene: ArtKit (the art kit showcase) or a game scene such as Splash", (o, v) => o with { Scene = v! }),
        new("--backend", "URL", "use this backend instead of starting one inside the game", (o, v) => o with { BackendUrl = Backend(v) }),
        new("--api-key", "KEY", "the API key that backend's sign-in asks for", (o, v) => o with { ApiKey = v! }),
        new("--help", null, "show this help", (o, _) => o with { ShowHelp = true }),
    };

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            var spec = Specs.FirstOrDefault(s => s.Name == name)
                       ?? throw new LaunchOptionsException($"Unknown option '{args[i]}'. Try --help.");
            string? value = null;
            if (spec.ValueName is not null)
            {
                value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                if (string.IsNullOrEmpty(value))
                {
                    throw new LaunchOptionsException($"Option {spec.Name} needs a value: {spec.Name} {spec.ValueName}.");
                }
            }
            else if (inlineValue is not null)
            {
                throw new LaunchOptionsException($"Option {spec.Name} takes no value.");
            }

            options = spec.Apply(options, value);
        }

        return options;
    }

    public static string Usage()
    {
        // Option and text in two columns; an option too long for its column puts its text on the next line.
        const int column = 26;
        var text = new StringBuilder("Usage: BellowDash.Desktop [options]\n\n");
        foreach (var spec in Specs)
        {
            var left = "  " + (spec.ValueName is null ? spec.Name : $"{spec.Name} {spec.ValueName}");
            text.Append(left);
            if (left.Length + 2 > column)
            {
                text.Append('\n').Append(' ', column);
            }
            else
            {
                text.Append(' ', column - left.Length);
            }

            text.Append(spec.Help).Append('\n');
        }

        return text.ToString();
    }

    private static (string Name, string? Value) Split(string arg)
    {
        var equals = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? (arg[..equals], arg[(equals + 1)..]) : (arg, null);
    }

    private static int PositiveInt(string option, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new LaunchOptionsException($"Option {option} needs a whole number above zero, not '{value}'.");

    private static string Microphone(string? value) =>
        MicrophoneOption.IsValid(value ?? string.Empty)
            ? value!
            : throw new LaunchOptionsException($"Option --mic needs {MicrophoneOption.Usage}, not '{value}'.");

    private static Uri Backend(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var url) && url.Scheme is "http" or "https"
            ? url
            : throw new LaunchOptionsException($"Option --backend needs an http or https address, not '{value}'.");

    private static float FrameTime(string? value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0f && seconds <= 0.25f
            ? seconds
            : throw new LaunchOptionsException($"Option --frame-time needs seconds above 0 and at most 0.25, not '{value}'.");

    private static LaunchOptions ParseWindow(LaunchOptions options, string? value)
    {
        var parts = (value ?? string.Empty).Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width < 64 || height < 64 || width > 16384 || height > 16384)
        {
            throw new LaunchOptionsException($"Option --window needs a size like 1280x720 (64 to 16384 pixels a side), not '{value}'.");
        }

        return options with { WindowWidth = width, WindowHeight = height };
    }

    private sealed record OptionSpec(string Name, string? ValueName, string Help, Func<LaunchOptions, string?, LaunchOptions> Apply);
}
