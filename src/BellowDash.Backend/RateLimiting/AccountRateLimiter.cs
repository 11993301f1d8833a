using System.Threading.RateLimiting;

namespace BellowDash.Backend.RateLimiting;

/// <summary>
/// A rate per account, for limits whose key is only known inside the request (the e-mail address of a sign-in, the
/// platform account of a bearer token): attempts on one account are throttled wherever they come from.
/// </summary>
public sealed class AccountRateLimiter(RateLimit limit) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(account =>
        RateLimitPartition.GetFixedWindowLimiter(account, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = limit.Permits,
            Window = limit.Window,
            QueueLimit = 0,
        }));

    /// <summary>Null when the attempt may go ahead, else how long the caller should wait.</summary>
    public TimeSpan? TryAcquire(string account)
    {
        using var lease = limiter.AttemptAcquire(account.ToLowerInvariant());
        if (lease.IsAcquired)
            return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : limit.Window;
    }

    public void Dispose() => limiter.Dispose();
}
