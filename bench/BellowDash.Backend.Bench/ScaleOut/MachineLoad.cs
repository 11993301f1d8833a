/*
 * Reads processor, memory and load from /proc into text for a report, with an "unknown" wording
 * where a file or its line is missing.
 */
using System.Globalization;

namespace BellowDash.Backend.Bench.ScaleOut;

/// <summary>What the machine is and how busy it was, from /proc: other sessions may share it.</summary>
internal sealed record MachineLoad(string Processor, int Cores, string Memory, string Load)
{
    public static MachineLoad Now()
    {
        var processor = Lines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown processor";
        // MemTotal is in kB, so dividing by 1024 * 1024 gives GiB, rounded down: 16303428 kB
        // prints as 15 GiB.
        var memory = Lines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal)) is { } total
            ? $"{long.Parse(total.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / (1024 * 1024)} GiB"
            : "unknown memory";
        var load = Lines("/proc/loadavg").FirstOrDefault()?.Split(' ') is [var one, var five, ..]
            ? $"load average {one} (1 min), {five} (5 min)"
            : "load unknown";
        return new MachineLoad(processor, Environment.ProcessorCount, memory, load);
    }

    public string Describe() => $"{Processor}, {Cores} cores, {Memory}; at the start: {Load}";

    /// <summary>
    /// Read lazily, so FirstOrDefault stops at its match; a missing file yields no lines, which
    /// leads to the "unknown" texts.
    /// </summary>
    private static IEnumerable<string> Lines(string file) => File.Exists(file) ? File.ReadLines(file) : [];
}
