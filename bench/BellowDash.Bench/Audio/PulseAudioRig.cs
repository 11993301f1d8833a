using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BellowDash.Bench.Audio;

/// <summary>
/// A private PulseAudio server with a null sink "voice" whose monitor is the default source, kept live by a stream
/// of silence so nothing waits for an idle sink to wake. What is played into "voice" is what OpenAL captures.
/// </summary>
internal sealed class PulseAudioRig : IDisposable
{
    private readonly string runtimeDirectory;
    private readonly Process silence;

    private PulseAudioRig(string runtimeDirectory, Process silence)
    {
        this.runtimeDirectory = runtimeDirectory;
        this.silence = silence;
    }

    /// <summary>A running rig, or null with the reason it cannot run here.</summary>
    public static PulseAudioRig? TryStart(out string? why)
    {
        foreach (var tool in new[] { "pulseaudio", "pactl", "pacat", "parec", "paplay" })
        {
            if (!OnPath(tool))
            {
                why = $"{tool} is not installed (packages: pulseaudio pulseaudio-utils).";
                return null;
            }
        }

        var directory = Directory.CreateTempSubdirectory("bellowdash-bench-pulse-").FullName;
        var daemon = Run(directory, "pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "--disallow-exit", "-n",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=voice", "--load=module-always-sink");
        if (!daemon.WaitForExit(60_000) || daemon.ExitCode != 0)
        {
            why = "PulseAudio did not start: " + daemon.StandardError.ReadToEnd().Trim();
            return null;
        }

        Run(directory, "pactl", "set-default-source", "voice.monitor").WaitForExit(30_000);

        // libpulse inside OpenAL reads the process environment, which .NET's own copy does not reach.
        _ = setenv("PULSE_SERVER", "unix:" + Path.Combine(directory, "pulse", "native"), 1);
        var silence = Run(directory, "pacat", "--playback", "--raw", "--latency-msec=10", "-d", "voice", "/dev/zero");
        why = null;
        return new PulseAudioRig(directory, silence);
    }

    /// <summary>Plays a file into the sink with 10 ms of client buffering; the process ends when it has played.</summary>
    public Process Play(string wavPath) => Run(runtimeDirectory, "paplay", "--latency-msec=10", "-d", "voice", wavPath);

    /// <summary>Raw 16-bit mono 44.1 kHz from the sink's monitor with 1 ms fragments: the reference ear.</summary>
    public Process Record() => Run(runtimeDirectory, "parec", "--raw", "--latency-msec=1", "--format=s16le", "--rate=44100",
        "--channels=1", "-d", "voice.monitor");

    public void Dispose()
    {
        if (!silence.HasExited)
        {
            silence.Kill();
            silence.WaitForExit(5_000);
        }

        Run(runtimeDirectory, "pulseaudio", "-k").WaitForExit(30_000);
#pragma warning disable RS0030 // gives a real sound server time to come up
        Thread.Sleep(200);
#pragma warning restore RS0030
        try
        {
            Directory.Delete(runtimeDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Process Run(string runtimeDirectory, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_RUNTIME_DIR"] = runtimeDirectory;
        return Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(directory => File.Exists(Path.Combine(directory, tool)));

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
