using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BellowDash.Bench.Startup;

/// <summary>
/// Process start to the title popup on screen, with the embedded backend started inside the game: the real
/// executable in a window (run under xvfb-run without a display), a fresh data folder each time on a machine that
/// allowed the microphone, timed by watching the game's UI dump. Prints the first frame, the login scene and the
/// title for a first start and for a returning one, the login scene to the title apart (the first frame moves the most
/// from run to run), and the longest gap between two frames on the way.
/// <c>--exe</c> takes the built assembly (<c>BellowDash.Desktop.dll</c>) or a published game's executable; given
/// more than once, the builds take turns. <c>--marks</c> prints each run's frames over the game's long-frame mark
/// (frame number, milliseconds, scene), to find which frames stall.
/// </summary>
public static class StartupProbe
{
    /// <summary>
    /// The waits the chain holds by design: the splash's 2.5 s and its 0.2 s fade, the login screen's 2 s before its
    /// first step and 1 s before the move to the run, the in-game reset's 0.2 s and 0.2 s before the title opens.
    /// </summary>
    private const double FixedWaits = 2.5 + 0.2 + 2.0 + 1.0 + 0.2 + 0.2;

    private const string FirstFrame = "SplashCanvas/Mark";
    private const string Login = "LoginCanvas/TitleLoadPanel/Cover";
    private const string Title = "Canvas/Popups/TitlePopup/Body/PlayButton";

    public static void Run(string[] args)
    {
        // Two or more --exe take turns run by run, so that a load that moves within minutes falls on each alike.
        var executables = args.Select((a, i) => (a, i)).Where(p => p.a == "--exe" && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToList();
        if (executables.Count == 0)
        {
            executables.Add(FindExecutable());
        }

        var runs = int.TryParse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault(), out var n) ? n : 5;
        var marks = args.Contains("--marks");
        Console.WriteLine($"startup of {string.Join(" and ", executables)}, {runs} runs each, in turn; load {Load()}");
        Console.WriteLine($"| build | start | first frame | login scene | title | title minus the fixed waits ({FixedWaits:F1} s) | login to title | longest frame (worst run, scene) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var returning in new[] { false, true })
        {
            var samples = executables.ToDictionary(e => e, _ => new List<Sample>());
            for (var i = 0; i < runs; i++)
            {
                foreach (var executable in executables)
                {
                    var sample = MeasureOnFreshFolder(executable, returning);
                    samples[executable].Add(sample);
                    if (marks)
                    {
                        Console.WriteLine($"<!-- {executable} {(returning ? "returning" : "first")} run {i + 1}: title {sample.Title:F2} s; frames over the mark: " +
                                          $"{string.Join(", ", sample.LongFrames.Select(f => $"#{f.Frame} {f.Milliseconds:F0} ms {f.Scene}"))} -->");
                    }
                }
            }

            foreach (var executable in executables)
            {
                Print(executable, returning, samples[executable]);
            }

            Console.WriteLine($"<!-- load now {Load()} -->");
        }
    }

    private static Sample MeasureOnFreshFolder(string executable, bool returning)
    {
        var machine = Directory.CreateTempSubdirectory("bellowdash-startup-").FullName;
        try
        {
            if (returning)
            {
                Measure(executable, machine);
            }

            return Measure(executable, machine);
        }
        finally
        {
            Directory.Delete(machine, recursive: true);
        }
    }

    private static void Print(string executable, bool returning, List<Sample> samples)
    {
        static double Median(IEnumerable<double> values) => values.Order().ElementAt(values.Count() / 2);
        var start = returning ? "returning" : "first";
        var title = Median(samples.Select(s => s.Title));
        var worst = samples.MaxBy(s => s.LongestFrameMs)!;
        Console.WriteLine($"| {executable} | {start} | {Median(samples.Select(s => s.Frame)):F2} s | {Median(samples.Select(s => s.Login)):F2} s " +
                          $"| {title:F2} s | {title - FixedWaits:F2} s | {Median(samples.Select(s => s.Title - s.Login)):F2} s " +
                          $"| {worst.LongestFrameMs:F0} ms ({worst.LongestFrameScene}) |");
        Console.WriteLine($"<!-- {executable} {start} titles: {string.Join(", ", samples.Select(s => s.Title.ToString("F2", CultureInfo.InvariantCulture)))}; " +
                          $"longest frames: {string.Join(", ", samples.Select(s => s.LongestFrameMs.ToString("F0", CultureInfo.InvariantCulture)))} ms -->");
    }

    /// <summary>
    /// The machine's load average over the last minute, where the system tells it: the figures only compare at
    /// the same load.
    /// </summary>
    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private sealed record Sample(double Frame, double Login, double Title, double LongestFrameMs, string? LongestFrameScene, IReadOnlyList<Mark> LongFrames);

    private sealed record Mark(int Frame, double Milliseconds, string Scene);

    private static Sample Measure(string executable, string machine)
    {
        var data = Path.Combine(machine, "data");
        Directory.CreateDirectory(Path.Combine(data, "system"));
        File.WriteAllText(Path.Combine(data, "system", "permissions.json"), "{\"android.permission.RECORD_AUDIO\": \"Granted\"}");
        var dump = Path.Combine(machine, "ui.json");
        File.Delete(dump);
        // A built assembly runs through the dotnet host; a published game (self-contained) runs as itself.
        var viaHost = executable.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(viaHost ? "dotnet" : executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (viaHost ? new[] { executable } : []).Concat(["--data", data, "--mic", "none", "--dump-ui", dump]))
        {
            start.ArgumentList.Add(arg);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double frame = 0, login = 0;
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                var (active, longest, longestScene, longFrames) = Read(dump);
                if (frame == 0 && active.Contains(FirstFrame))
                {
                    frame = clock.Elapsed.TotalSeconds;
                }

                if (login == 0 && active.Contains(Login))
                {
                    login = clock.Elapsed.TotalSeconds;
                }

                if (active.Contains(Title))
                {
                    return new Sample(frame, login, clock.Elapsed.TotalSeconds, longest, longestScene, longFrames);
                }

#pragma warning disable RS0030 // polls the game process it started
                Thread.Sleep(5);
#pragma warning restore RS0030
            }

            throw new TimeoutException("The title did not show within a minute.");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>The active widgets of the dump and the longest frame the game has seen so far.</summary>
    private static (HashSet<string> Active, double LongestFrameMs, string? LongestFrameScene, IReadOnlyList<Mark> LongFrames) Read(string dump)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(dump));
            var root = document.RootElement;
            var active = root.GetProperty("widgets").EnumerateArray()
                .Where(w => w.GetProperty("active").GetBoolean())
                .Select(w => w.GetProperty("path").GetString()!)
                .ToHashSet();
            var longest = root.TryGetProperty("longestFrameMs", out var ms) ? ms.GetDouble() : 0;
            var scene = root.TryGetProperty("longestFrameScene", out var name) ? name.GetString() : null;
            var longFrames = root.TryGetProperty("longFrames", out var list)
                ? list.EnumerateArray().Select(f => new Mark(f.GetProperty("frame").GetInt32(), f.GetProperty("milliseconds").GetDouble(), f.GetProperty("scene").GetString()!)).ToList()
                : [];
            return (active, longest, scene, longFrames);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return ([], 0, null, []);
        }
    }

    private static string FindExecutable()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            foreach (var configuration in new[] { "Release", "Debug" })
            {
                var candidate = Path.Combine(folder.FullName, "src", "BellowDash.Desktop", "bin", configuration, "net10.0", "BellowDash.Desktop.dll");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new FileNotFoundException("Build src/BellowDash.Desktop first, or pass --exe PATH.");
    }
}
