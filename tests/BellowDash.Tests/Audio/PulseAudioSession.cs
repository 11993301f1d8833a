using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BellowDash.Tests.Audio;

/// <summary>
/// A private PulseAudio server with a null sink "voice" whose monitor is the default source: whatever is played
/// into "voice" is what OpenAL captures, in real time. Started once per test run; <see cref="Stop"/> ends it.
/// </summary>
public static class PulseAudioSession
{
    private static readonly Lazy<string?> Started = new(Start);
    private static string? runtimeDirectory;

    /// <summary>Null when the server runs; otherwise why it cannot.</summary>
    public static string? Unavailable => Started.Value;

    public static string RuntimeDirectory => runtimeDirectory ?? throw new InvalidOperationException("PulseAudio was not started.");

    /// <summary>Plays a file into the null sink; the returned process ends when the file has been played.</summary>
    public static Process Play(string wavPath) => Run("paplay", "-d", "voice", wavPath);

    private static void Stop()
    {
        if (runtimeDirectory is null)
        {
            return;
        }

        if (Unavailable is null)
        {
            Run("pulseaudio", "-k").WaitForExit(5000);
        }

        try
        {
            Directory.Delete(runtimeDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public static Process Run(string program, params string[] arguments)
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

    private static string? Start()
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

        runtimeDirectory = Directory.CreateTempSubdirectory("bellowdash-pulse-").FullName;
        var daemon = Run(
            "pulseaudio",
            "--daemonize=yes",
            "--exit-idle-time=-1",
            "--disallow-exit",
            "-n",
            "--load=module-native-protocol-unix",
            "--load=module-null-sink sink_name=voice",
            "--load=module-always-sink");
        daemon.WaitForExit(10000);
        if (daemon.ExitCode != 0)
        {
            return "PulseAudio could not start here: " + daemon.StandardError.ReadToEnd().Trim().Split('\n')[^1];
        }

        var source = Run("pactl", "set-default-source", "voice.monitor");
        source.WaitForExit(5000);
        if (source.ExitCode != 0)
        {
            return "PulseAudio started but the null sink's monitor could not be made the default source.";
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();

        // libpulse (inside OpenAL) reads the process environment, which .NET's own copy does not reach.
        SetNativeEnvironment("PULSE_SERVER", "unix:" + Path.Combine(runtimeDirectory, "pulse", "native"));
        SetNativeEnvironment("XDG_RUNTIME_DIR", runtimeDirectory);
        return null;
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
