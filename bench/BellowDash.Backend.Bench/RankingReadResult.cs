namespace BellowDash.Backend.Bench;

/// <summary>A ranking read end to end, and two parts of it: the request with its transfer, and the walk over the children.</summary>
internal sealed record RankingReadResult(Latencies EndToEnd, Latencies Transfer, Latencies Walk, int Runs)
{
    public string Describe() =>
        $"median {EndToEnd.Percentile(50):F0} ms, worst {EndToEnd.Percentile(100):F0} ms of {Runs}; parts of it (medians): request and transfer "
        + $"{Transfer.Percentile(50):F0} ms, the walk over the children {Walk.Percentile(50):F0} ms";
}
