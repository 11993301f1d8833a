namespace BellowDash.Backend.Bench;

/// <summary>What the listeners of a loaded fan-out saw, and the write rate the writers kept up.</summary>
internal sealed record FanOutResult(double WriteRate, Latencies Latency, long Expected, int Writes, long Duplicates)
{
    public string Describe() =>
        $"p50 {Latency.Percentile(50):F1} ms, p99 {Latency.Percentile(99):F1} ms ({Latency.Count} of {Expected} deliveries after the first second; {Writes} writes at {WriteRate:F0}/s{(Duplicates > 0 ? $"; {Duplicates} delivered twice" : "")})";
}
