using System.Diagnostics;

namespace BellowDash.WindowTests;

/// <summary>
/// A private PulseAudio server whose null sink "voice" is monitored by the default source, so whatever is played
/// into "voice" reaches the game's real microphone capture in real time. The game is pointed at it through the
/// environment of its process.
/// </summary>
public sealed class VirtualMicrophone : IDisposable
{
    private readonly string runtimeDirectory;

    private VirtualMicrophone(string runtimeDirectory) => this.runtimeDirectory = runtimeDirectory;

    /// <summary>Null when PulseAudio, paplay and espeak-ng are all installed; otherwise what is missing.</summary>
    public static string? MissingReason()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "The virtual microphone needs PulseAudio on Linux.";
        }

        foreach (var tool in new[] { "pulseaudio", "pactl", "paplay", "espeak-ng" })
        {
            if (WindowEnvironment.FindOnPath(tool) is null)
            {
                return $"{tool} is not installed (packages: pulseaudio pulseaudio-utils espeak-ng).";
            }
        }

        return null;
    }

    public static VirtualMicrophone Start()
    {
        var directory = Directory.CreateTempSubdirectory("bellowdash-e2e-pulse-").FullName;
        Run(directory, "pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "--disallow-exit", "-n",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=voice", "--load=module-always-sink");
        Run(directory, "pactl", "set-default-source", "voice.monitor");
        return new VirtualMicrophone(directory);
    }

    /// <summary>What a process needs in its environment to record from this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = runtimeDirectory,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(runtimeDirectory, "pulse", "native"),
    };

    /// <summary>A loud spoken WAV: short shouts with pauses, as a player drives the runner.</summary>
    public string MakeShouts(string text)
    {
        var path = Path.Combine(runtimeDirectory, "shouts.wav");
        Run(runtimeDirectory, "espeak-ng", "-a", "200", "-s", "150", "-g", "8", "-w", path, text);
        return path;
    }

    /// <summary>Starts playing a file into the microphone; the returned process ends when it has played.</summary>
    public Process Play(string wavPath) => StartTool(runtimeDirectory, "paplay", "-d", "voice", wavPath);

    public void Dispose()
    {
        try
        {
            Run(runtimeDirectory, "pulseaudio", "-k");
            Directory.Delete(runtimeDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
        }
    }

    private static void Run(string runtimeDirectory, string program, params string[] arguments)
    {
        using var process = StartTool(runtimeDirectory, program, arguments);
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {error.Result}");
        }
    }

    private static Process StartTool(string runtimeDirectory, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_RUNTIME_DIR"] = runtimeDirectory;
        return Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
    }
}
