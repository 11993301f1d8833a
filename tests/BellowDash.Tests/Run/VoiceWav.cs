using System.Diagnostics;

namespace BellowDash.Tests.Run;

/// <summary>Voice recordings made for the tests with espeak-ng and sox: short shouts with pauses between them.</summary>
public static class VoiceWav
{
    /// <summary>
    /// <paramref name="lead"/> seconds of quiet, then <paramref name="shouts"/> shouts of "Hup!", one every
    /// <paramref name="every"/> seconds, written to <paramref name="path"/>.
    /// </summary>
    public static string Shouts(string path, double lead, int shouts, double every)
    {
        var folder = Path.GetDirectoryName(path)!;
        var raw = Path.Combine(folder, "hup-raw.wav");
        var word = Path.Combine(folder, "hup.wav");
        Run("espeak-ng", "-a", "200", "-s", "170", "-w", raw, "Hup!");

        // Trim the word to its sound, then pad it to one beat.
        Run("sox", raw, "-r", "44100", word, "silence", "1", "0.01", "1%", "reverse", "silence", "1", "0.01", "1%", "reverse");
        var length = double.Parse(Output("soxi", "-D", word), System.Globalization.CultureInfo.InvariantCulture);
        var beat = Path.Combine(folder, "beat.wav");
        Run("sox", word, beat, "pad", "0", (every - length).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));

        var parts = new List<string> { "-n", "-r", "44100", "-c", "1", Path.Combine(folder, "lead.wav"), "trim", "0", lead.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) };
        Run("sox", parts.ToArray());
        var inputs = new List<string> { Path.Combine(folder, "lead.wav") };
        inputs.AddRange(Enumerable.Repeat(beat, shouts));
        inputs.Add(path);
        Run("sox", inputs.ToArray());
        return path;
    }

    private static void Run(string tool, params string[] args) => Output(tool, args);

    private static string Output(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error}");
        }

        return output.Trim();
    }
}
