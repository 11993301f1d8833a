using System.Diagnostics;
using System.Text.Json;

namespace BellowDash.Bench.Startup;

/// <summary>
/// Process start to the title popup on screen, with the embedded backend started inside the game: the real
/// executable in a window (run under xvfb-run without a display), a fresh data folder each time on a machine that
/// allowed the microphone, timed by watching the game's UI dump. Prints the first frame, the login scene and the
/// title for a first start and for a returning one.
/// </summary>
public static class StartupProbe
{
    private const string FirstFrame = "SplashCanvas/Mark";
    private const string Login = "LoginCanvas/TitleLoadPanel/Cover";
    private const string Title = "Canvas/Popups/TitlePopup/Body/PlayButton";

    public static void Run(string[] args)
    {
        var executable = args.SkipWhile(a => a != "--exe").Skip(1).FirstOrDefault() ?? FindExecutable();
        var runs = int.TryParse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault(), out var n) ? n : 5;
        Console.WriteLine($"startup of {executable}, {runs} runs each");
        Console.WriteLine("| start | first frame | login scene | title | title minus the fixed waits (5.7 s) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var returning in new[] { false, true })
        {
            var samples = new List<(double Frame, double Login, double Title)>();
            for (var i = 0; i < runs; i++)
            {
                var machine = Directory.CreateTempSubdirectory("bellowdash-startup-").FullName;
                try
                {
                    if (returning)
                    {
                        Measure(executable, machine);
                    }

                    samples.Add(Measure(executable, machine));
                }
                finally
                {
                    Directory.Delete(machine, recursive: true);
                }
            }

            static double Median(IEnumerable<double> values) => values.Order().ElementAt(values.Count() / 2);
            var title = Median(samples.Select(s => s.Title));
            Console.WriteLine($"| {(returning ? "returning" : "first")} | {Median(samples.Select(s => s.Frame)):F2} s | {Median(samples.Select(s => s.Login)):F2} s | {title:F2} s | {title - 5.7:F2} s |");
        }
    }

    private static (double Frame, double Login, double Title) Measure(string executable, string machine)
    {
        var data = Path.Combine(machine, "data");
        Directory.CreateDirectory(Path.Combine(data, "system"));
        File.WriteAllText(Path.Combine(data, "system", "permissions.json"), "{\"android.permission.RECORD_AUDIO\": \"Granted\"}");
        var dump = Path.Combine(machine, "ui.json");
        File.Delete(dump);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { executable, "--data", data, "--mic", "none", "--dump-ui", dump })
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
                var active = ActiveWidgets(dump);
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
                    return (frame, login, clock.Elapsed.TotalSeconds);
                }

                Thread.Sleep(5);
            }

            throw new TimeoutException("The title did not show within a minute.");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static HashSet<string> ActiveWidgets(string dump)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(dump));
            return document.RootElement.GetProperty("widgets").EnumerateArray()
                .Where(w => w.GetProperty("active").GetBoolean())
                .Select(w => w.GetProperty("path").GetString()!)
                .ToHashSet();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return [];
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
