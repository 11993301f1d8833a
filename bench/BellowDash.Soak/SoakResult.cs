using System.Collections.Concurrent;

namespace BellowDash.Soak;

/// <summary>What a soak run measured: latencies per request kind, errors, listener deliveries and memory over time.</summary>
public sealed class SoakResult
{
    private readonly ConcurrentQueue<string> firstErrors = new();
    private int errors;

    public Dictionary<string, Latencies> Requests { get; } = new()
    {
        ["sign-in"] = new(), ["record write"] = new(), ["ranking write"] = new(), ["attendance write"] = new(), ["ranking read"] = new(),
    };

    public TimeSpan Elapsed { get; set; }

    public int Errors => Volatile.Read(ref errors);

    /// <summary>The first few errors, for the report.</summary>
    public IReadOnlyCollection<string> FirstErrors => firstErrors;

    /// <summary>Acknowledged writes the database did not hold after the run.</summary>
    public int LostWrites { get; set; }

    /// <summary>Listeners whose last value did not show their own last acknowledged ranking entry.</summary>
    public int StaleListeners { get; set; }

    public long ListenerEvents;

    public List<(TimeSpan At, long Bytes)> Memory { get; } = [];

    public int TotalRequests => Requests.Values.Sum(l => l.Count);

    public double Throughput => TotalRequests / Math.Max(Elapsed.TotalSeconds, 0.001);

    public void Error(string what)
    {
        if (Interlocked.Increment(ref errors) <= 20)
            firstErrors.Enqueue(what);
    }

    /// <summary>Least-squares slope of memory over time after the first fifth of the run (warm-up), in MB per minute.</summary>
    public double MemoryTrendMbPerMinute()
    {
        var points = Memory.Skip(Memory.Count / 5).ToList();
        if (points.Count < 3)
            return double.NaN;
        var xs = points.Select(p => p.At.TotalMinutes).ToList();
        var ys = points.Select(p => p.Bytes / 1048576.0).ToList();
        var (mx, my) = (xs.Average(), ys.Average());
        var sxx = xs.Sum(x => (x - mx) * (x - mx));
        return sxx == 0 ? double.NaN : xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / sxx;
    }
}
