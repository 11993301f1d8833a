using System.Globalization;
using System.Text;

namespace BellowDash.Soak;

/// <summary>The soak run as a Markdown report: requests, errors, listeners and the backend's memory over time.</summary>
public static class SoakReport
{
    private static string I(FormattableString text) => FormattableString.Invariant(text);

    public static string Markdown(SoakResult result, int players, int seconds, int pauseMs)
    {
        var text = new StringBuilder();
        text.AppendLine("# Load and soak test of the backend").AppendLine();
        text.AppendLine(I($"Run {TimeProvider.System.GetUtcNow().UtcDateTime:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores, .NET {Environment.Version}: ") +
                           I($"{players} simulated players for {seconds} s over loopback, a round every {pauseMs} ms on average per player ") +
                           "(record, ranking and attendance writes, then a read of the whole ranking), each player holding a listener on the whole ranking. " +
                           "The backend runs as its own process; its memory is its resident set.").AppendLine();
        text.AppendLine("| request | count | p50 ms | p99 ms |").AppendLine("|---|---|---|---|");
        foreach (var (kind, latencies) in result.Requests)
            text.AppendLine(I($"| {kind} | {latencies.Count} | {latencies.Percentile(50):F1} | {latencies.Percentile(99):F1} |"));
        text.AppendLine();
        text.AppendLine(I($"- throughput: {result.Throughput:F0} requests/s over {result.Elapsed.TotalSeconds:F0} s ({result.TotalRequests} requests)"));
        text.AppendLine(I($"- listener deliveries: {result.ListenerEvents} value events ({result.ListenerEvents / Math.Max(result.Elapsed.TotalSeconds, 1):F0}/s)"));
        text.AppendLine(I($"- errors: {result.Errors} (target 0)"));
        text.AppendLine(I($"- acknowledged writes missing afterwards: {result.LostWrites}; listeners that never saw their own last entry: {result.StaleListeners}"));
        foreach (var error in result.FirstErrors)
            text.AppendLine("  - " + error);
        text.AppendLine(I($"- backend memory trend after warm-up: {result.MemoryTrendMbPerMinute():+0.0;-0.0;0.0} MB/min")).AppendLine();
        text.AppendLine("| time s | backend memory MB |").AppendLine("|---|---|");
        foreach (var (at, bytes) in result.Memory)
            text.AppendLine(I($"| {at.TotalSeconds:F0} | {bytes / 1048576.0:F1} |"));
        return text.ToString();
    }
}
