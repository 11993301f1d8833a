using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BellowDash.Tests.Audio;

/// <summary>
/// A private PulseAudio server with a null sink "voice" whose monitor is the default source: whatever is played
/// into "voice" is what OpenAL captures, in real time. One server serves the tests of the "PulseAudio"
/// collection and is ended with it; <see cref="Unavailable"/> first checks, once per run, that one can start here.
/// </summary>
public sealed class PulseAudioSession : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeOnce);

    private readonly string? runtimeDirectory;

    public PulseAudioSession()
    {
        if (Unavailable is not null)
        {
            return;
        }

        runtimeDirectory = StartServer(out var failure);
        if (runtimeDirectory is null)
        {
            throw new InvalidOperationException(failure);
        }

        // libpulse (inside OpenAL) reads the process environment, which .NET's own copy does not reach.
        SetNativeEnvironment("PULSE_SERVER", "unix:" + Path.Combine(runtimeDirectory, "pulse", "native"));
    }

    /// <summary>Null when a server can run here; otherwise why it cannot.</summary>
    public static string? Unavailable => Probe.Value;

    /// <summary>Plays a file into the null sink; the returned process ends when the file has been played.</summary>
    public Process Play(string wavPath) => Run(runtimeDirectory, "paplay", "-d", "voice", wavPath);

    public Process Run(string program, params string[] arguments) => Run(runtimeDirectory, program, arguments);

    public void Dispose() => StopServer(runtimeDirectory);

    private static Process Run(string? runtimeDirectory, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (runtimeDirectory is not null)
        {
            start.Environment["XDG_RUNTIME_DIR"] = runtimeDirectory;
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    private static string? ProbeOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "PulseAudio voice tests run on Linux only.";
        }

        foreach (var tool in new[] { "pulseaudio", "pactl", "paplay", "espeak-ng" })
        {
            if (!OnPath(tool))
            {
                return $"{tool} is not installed (packages: pulseaudio pulseaudio-utils espeak-ng).";
            }
        }

        // A trial server, ended at once: the tests start their own when they run.
        var directory = StartServer(out var failure);
        StopServer(directory);
        return failure;
    }

    /// <summary>The new server's runtime folder, or null with the reason.</summary>
    private static string? StartServer(out string? failure)
    {
        var directory = Directory.CreateTempSubdirectory("bellowdash-pulse-").FullName;
        var daemon = Run(
            directory,
            "pulseaudio",
            "--daemonize=yes",
            "--exit-idle-time=-1",
            "--disallow-exit",
            "-n",
            "--load=module-native-protocol-unix",
            "--load=module-null-sink sink_name=voice",
            "--load=module-always-sink");
        // A busy machine can take its time to start a server: the bounds are generous, and a server still starting
        // after them is reported as such rather than read for an exit code it does not have yet.
        if (!daemon.WaitForExit(60_000))
        {
            daemon.Kill(entireProcessTree: true);
            failure = "PulseAudio did not finish starting within 60 s.";
            StopServer(directory);
            return null;
        }

        if (daemon.ExitCode != 0)
        {
            failure = "PulseAudio could not start here: " + daemon.StandardError.ReadToEnd().Trim().Split('\n')[^1];
            Directory.Delete(directory, recursive: true);
            return null;
        }

        var source = Run(directory, "pactl", "set-default-source", "voice.monitor");
        if (!source.WaitForExit(30_000) || source.ExitCode != 0)
        {
            failure = "PulseAudio started but the null sink's monitor could not be made the default source.";
            StopServer(directory);
            return null;
        }

        failure = null;
        return directory;
    }

    private static void StopServer(string? directory)
    {
        if (directory is null)
        {
            return;
        }

        // "pulseaudio -k" only signals the server: wait for it to be gone before its folder is removed under it.
        var server = ServerProcessId(directory);
        Run(directory, "pulseaudio", "-k").WaitForExit(30_000);
        var clock = Stopwatch.StartNew();
        while (server is { } id && Directory.Exists($"/proc/{id}") && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(20);
        }

        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static int? ServerProcessId(string directory)
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(directory, "pulse", "pid")).Trim(), out var id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(directory => File.Exists(Path.Combine(directory, tool)));

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
