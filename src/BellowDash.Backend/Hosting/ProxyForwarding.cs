using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace BellowDash.Backend.Hosting;

/// <summary>Which proxies may name the client's address, and how much of X-Forwarded-For is believed.</summary>
internal static class ProxyForwarding
{
    public static ForwardedHeadersOptions From(IReadOnlyList<IPAddress> proxies)
    {
        var forwarding = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor,
            // Only the entry the trusted proxy added itself: anything before it came from the client and may be forged.
            ForwardLimit = 1,
        };
        // The defaults trust loopback; only the proxies named are trusted here.
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
            forwarding.KnownProxies.Add(proxy);
        return forwarding;
    }
}
