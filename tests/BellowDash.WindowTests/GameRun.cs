using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace BellowDash.WindowTests;

/// <summary>
/// The real executable started in a window on the test's display, with its own data folder, no microphone,
/// a UI dump and a screenshot of its last frame.
/// </summary>
public sealed class GameRun : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string folder;

    private GameRun(IEnumerable<string> args, bool headless = false, IEnumerable<(string Path, string Text)>? dataFiles = null)
    {
        folder = Directory.CreateTempSubdirectory("bellowdash-window-").FullName;

        // A machine where the player allowed the microphone before: the system's permission dialog stays away.
        Directory.CreateDirectory(Path.Combine(folder, "data", "system"));
        File.WriteAllText(Path.Combine(folder, "data", "system", "permissions.json"), "{\"android.permission.RECORD_AUDIO\": \"Granted\"}");
        foreach (var (path, text) in dataFiles ?? [])
        {
            File.WriteAllText(Path.Combine(folder, "data", path), text);
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BellowDash.Desktop.dll"));
        var common = new[] { "--data", Path.Combine(folder, "data"), "--mic", "none", "--dump-ui", DumpPath };
        foreach (var arg in common.Concat(headless ? new[] { "--headless" } : new[] { "--screenshot", ScreenshotPath }).Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DumpPath => Path.Combine(folder, "ui.json");

    public string ScreenshotPath => Path.Combine(folder, "last-frame.png");

    public string PreferencesPath => Path.Combine(folder, "data", "preferences.json");

    public int ExitCode => process.ExitCode;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>The art kit showcase for <paramref name="frames"/> frames in a window of the given size.</summary>
    public static GameRun Showcase(int frames, string window = "1280x720") =>
        new(new[] { "--scene", "ArtKit", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", window });

    /// <summary>
    /// The game from a fresh start (the splash) for <paramref name="frames"/> frames, with any further options.
    /// Each frame is 1/60 s of game time, so a busy machine (CI runs every test assembly at once) does not turn the
    /// same frames into a longer run.
    /// </summary>
    public static GameRun Game(int frames, params string[] options) =>
        new(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", "1280x720", "--frame-time", "0.0166667" }.Concat(options));

    /// <summary>The game from a fresh start with no frame limit, in a window or without one, until it is ended.</summary>
    public static GameRun Endless(bool headless) => new(new[] { "--window", "1280x720" }, headless);

    /// <summary>As <see cref="Game"/>, on a data folder that already holds the given files (paths inside it).</summary>
    public static GameRun GameWithData(int frames, IEnumerable<(string Path, string Text)> dataFiles, params string[] options) =>
        new(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", "1280x720", "--frame-time", "0.0166667" }.Concat(options), dataFiles: dataFiles);

    /// <summary>The showcase for <paramref name="frames"/> frames without a window.</summary>
    public static GameRun HeadlessShowcase(int frames) => new(new[] { "--scene", "ArtKit", "--frames", frames.ToString(CultureInfo.InvariantCulture) }, headless: true);

    /// <summary>Sends the game a signal ("TERM", "INT") and returns how long it took to end; throws after 30 s.</summary>
    public TimeSpan SignalAndWait(string signal)
    {
        var clock = Stopwatch.StartNew();
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", signal, process.Id.ToString(CultureInfo.InvariantCulture) } })!)
        {
            kill.WaitForExit();
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException($"The game did not end on SIG{signal}.\n{Output}");
        }

        process.WaitForExit();
        return clock.Elapsed;
    }

    /// <summary>Waits for the game to finish and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Timeout))
        {
            throw new TimeoutException($"The game did not finish its frames.\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the UI dump lists <paramref name="widgetPath"/>.</summary>
    public UiDumpFile WaitForWidget(string widgetPath)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Timeout)
        {
            if (UiDumpFile.TryRead(DumpPath) is { } dump && dump.Has(widgetPath))
            {
                return dump;
            }

            if (process.HasExited)
            {
                throw new InvalidOperationException($"The game exited (code {process.ExitCode}) before '{widgetPath}' appeared.\n{Output}");
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"'{widgetPath}' did not appear in the UI dump.\n{Output}");
    }

    /// <summary>Waits for the game to finish its frames and returns its last frame.</summary>
    public Screenshot WaitForLastFrame()
    {
        if (!process.WaitForExit(Timeout))
        {
            throw new TimeoutException($"The game did not finish its frames.\n{Output}");
        }

        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"The game exited with code {process.ExitCode}.\n{Output}");
        Assert.True(File.Exists(ScreenshotPath), $"No screenshot was written.\n{Output}");
        return Screenshot.Load(ScreenshotPath);
    }

    /// <summary>Keeps a copy of the last frame where a person can look at it (under the test output).</summary>
    public void KeepScreenshot(string name)
    {
        var target = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(ScreenshotPath, target, overwrite: true);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
