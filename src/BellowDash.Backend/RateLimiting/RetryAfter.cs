using System.Globalization;

namespace BellowDash.Backend.RateLimiting;

/// <summary>The "Retry-After" header of a 429 answer, in whole seconds (at least one).</summary>
public static class RetryAfter
{
    public static void Set(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
}
