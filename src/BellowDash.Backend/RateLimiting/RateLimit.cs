namespace BellowDash.Backend.RateLimiting;

/// <summary>At most <see cref="Permits"/> requests in each <see cref="Window"/>.</summary>
public sealed record RateLimit(int Permits, TimeSpan Window)
{
    public static RateLimit PerMinute(int permits) => new(permits, TimeSpan.FromMinutes(1));
}
