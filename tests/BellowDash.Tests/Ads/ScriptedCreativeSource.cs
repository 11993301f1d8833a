/*
 * Serves two fixed creatives or a connection failure, as the test sets Unreachable, and counts the
 * requests in both cases.
 */
using Velmo.Services.Ads;

namespace BellowDash.Tests.Ads;

/// <summary>An inventory that answers what the test says: creatives, or an unreachable backend.</summary>
public sealed class ScriptedCreativeSource : IAdCreativeSource
{
    private int fetches;

    public static readonly HouseAdCreative Rewarded = new()
    {
        Id = "test-rewarded", Format = AdFormat.Rewarded, Headline = "Test Orchard", Body = "A test ad.", Color = "#6CC48A",
        Url = "https://velmo.example/test", Seconds = 5,
    };

    public static readonly HouseAdCreative Banner = new() { Id = "test-banner", Format = AdFormat.Banner, Headline = "Banner", Seconds = 0 };

    public bool Unreachable { get; set; }

    public int Fetches => Volatile.Read(ref fetches);

    public Task<IReadOnlyList<HouseAdCreative>> FetchAsync(AdFormat format, string adUnitId, CancellationToken cancel)
    {
        // Counted before the failure check, so a failed fetch is included.
        Interlocked.Increment(ref fetches);
        if (Unreachable)
        {
            // The method is not async, so the exception leaves the call itself and does not arrive
            // through a faulted task.
            throw new HttpRequestException("connection refused");
        }

        IReadOnlyList<HouseAdCreative> list = [Rewarded, Banner];
        return Task.FromResult(list);
    }
}
