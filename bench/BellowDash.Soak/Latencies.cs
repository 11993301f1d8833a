/*
 * Collects samples under one lock, so several tasks may add while another reads.
 */
namespace BellowDash.Soak;

/// <summary>Latencies of one kind of request, in milliseconds, and their percentiles.</summary>
public sealed class Latencies
{
    private readonly List<double> values = [];
    private readonly object gate = new();

    public int Count
    {
        get
        {
            lock (gate)
                return values.Count;
        }
    }

    public void Add(double ms)
    {
        lock (gate)
            values.Add(ms);
    }

    public double Percentile(double p)
    {
        lock (gate)
        {
            if (values.Count == 0)
                return double.NaN;
            var sorted = values.Order().ToList();
            // Nearest rank: of four samples, 50 gives Ceiling(2) - 1 = 1, the second smallest. The
            // clamp keeps 0 at the first.
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
        }
    }
}
