using System.Collections.Concurrent;
using System.Diagnostics;
using BellowDash.TestSupport.Processes;

namespace BellowDash.TestSupport.Audio;

/// <summary>
/// A private PulseAudio server in a temporary runtime folder, with a null sink "voice" whose monitor is the default
/// source: whatever is played into "voice" is what a recording from the default source hears, in real time.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    private static readonly string[] ServerTools = ["pulseaudio", "pactl", "paplay"];
    private static readonly Lazy<string?> TrialStart = new(ProbeStart);
    private static readonly ConcurrentDictionary<string, string?> Probes = new();

    private readonly string runtimeDirectory;
    private Process? silence;

    private PulseAudioServer(string runtimeDirectory) => this.runtimeDirectory = runtimeDirectory;

    /// <summary>What a child process needs in its environment to play to and record from this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = runtimeDirectory,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(runtimeDirectory, "pulse", "native"),
    };

    /// <summary>
    /// Null when a server can run here with the further tools named (espeak-ng, pacat…); otherwise why not. The
    /// trial start behind it happens once per process, so it is cheap enough for test discovery.
    /// </summary>
    public static string? Unavailable(params string[] furtherTools) =>
        Probes.GetOrAdd(string.Join(' ', furtherTools), _ => MissingTool(furtherTools) ?? TrialStart.Value);

    /// <summary>A running server; throws with the reason when one cannot start.</summary>
    public static PulseAudioServer Start()
    {
        var directory = Directory.CreateTempSubdirectory("bellowdash-pulse-").FullName;
        var server = new PulseAudioServer(directory);
        try
        {
            server.Launch();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Points this process's own native audio libraries (OpenAL's libpulse) at the server.</summary>
    public void UseInThisProcess() => NativeEnvironment.Set("PULSE_SERVER", Environment["PULSE_SERVER"]);

    /// <summary>
    /// Keeps the sink busy with a stream of silence, so a recording or a player never waits for an idle sink to
    /// wake; the stream ends with the server.
    /// </summary>
    public void KeepAwake() =>
        silence ??= Tool.Start("pacat", ["--playback", "--raw", "--latency-msec=10", "-d", "voice", "/dev/zero"], Environment);

    /// <summary>Plays a file into the sink; the process ends when the file has been played.</summary>
    public Process Play(string wavPath, int? latencyMilliseconds = null) =>
        Run("paplay", [.. latencyMilliseconds is { } ms ? new[] { $"--latency-msec={ms}" } : [], "-d", "voice", wavPath]);

    /// <summary>Raw 16-bit mono 44.1 kHz from the sink's monitor in 1 ms fragments: a reference ear.</summary>
    public Process Record() =>
        Run("parec", "--raw", "--latency-msec=1", "--format=s16le", "--rate=44100", "--channels=1", "-d", "voice.monitor");

    /// <summary>Starts one of the server's tools (or any program) talking to this server.</summary>
    public Process Run(string program, params string[] arguments) => Tool.Start(program, arguments, Environment);

    public void Dispose()
    {
        if (silence is { HasExited: false })
        {
            silence.Kill();
            silence.WaitForExit(5_000);
        }

        silence?.Dispose();

        // "pulseaudio -k" only signals the server: wait for it to be gone before its folder is removed under it.
        var serverId = ServerProcessId();
        try
        {
            using var kill = Run("pulseaudio", "-k");
            kill.WaitForExit(30_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No pulseaudio to ask: nothing of it can be running either.
        }

        var clock = Stopwatch.StartNew();
        while (serverId is { } id && Directory.Exists($"/proc/{id}") && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(20);
        }

        try
        {
            Directory.Delete(runtimeDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file the server left open: the temporary folder is the system's to clear.
        }
    }

    private void Launch()
    {
        using var daemon = Run(
            "pulseaudio",
            "--daemonize=yes",
            "--exit-idle-time=-1",
            "--disallow-exit",
            "-n",
            "--load=module-native-protocol-unix",
            "--load=module-null-sink sink_name=voice",
            "--load=module-always-sink");
        var error = daemon.StandardError.ReadToEndAsync();

        // A busy machine can take its time to start a server: the bound is generous, and a server still starting
        // after it is reported as such rather than read for an exit code it does not have yet.
        if (!daemon.WaitForExit(60_000))
        {
            daemon.Kill(entireProcessTree: true);
            throw new InvalidOperationException("PulseAudio did not finish starting within 60 s.");
        }

        if (daemon.ExitCode != 0)
        {
            throw new InvalidOperationException("PulseAudio could not start here: " + error.Result.Trim().Split('\n')[^1]);
        }

        using var source = Run("pactl", "set-default-source", "voice.monitor");
        if (!source.WaitForExit(30_000) || source.ExitCode != 0)
        {
            throw new InvalidOperationException("PulseAudio started but the null sink's monitor could not be made the default source.");
        }
    }

    private int? ServerProcessId()
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(runtimeDirectory, "pulse", "pid")).Trim(), out var id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string? MissingTool(string[] furtherTools)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "The private PulseAudio server runs on Linux only.";
        }

        var tools = ServerTools.Concat(furtherTools).ToArray();
        var missing = tools.FirstOrDefault(tool => !Tool.OnPath(tool));
        if (missing is null)
        {
            return null;
        }

        var packages = tools.Select(PackageOf).Distinct();
        return $"{missing} is not installed (packages: {string.Join(' ', packages)}).";
    }

    private static string PackageOf(string tool) => tool switch
    {
        "pulseaudio" or "espeak-ng" => tool,
        _ => "pulseaudio-utils",
    };

    // A trial server, ended at once: the users start their own when they run.
    private static string? ProbeStart()
    {
        try
        {
            Start().Dispose();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }
}
