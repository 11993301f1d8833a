using System.Net;

namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// Whether the listen addresses let other machines reach the development provider. It is meant for one machine: anyone
/// who can reach it can make accounts, so a backend serving it beyond loopback says so once at start.
/// </summary>
internal static class DevProviderExposure
{
    public const string Warning =
        "The development identity provider is on and this backend listens beyond loopback ({Urls}): anyone who reaches it can " +
        "make provider accounts. Serve it to others only for testing, or start without --dev-idp on and configure a real provider.";

    public static bool IsExposed(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Any(url => !IsLoopback(url));

    private static bool IsLoopback(string url)
    {
        // Kestrel's wildcards ("http://*:80", "http://+:80") are not URIs and mean every address.
        if (!Uri.TryCreate(url.Replace("://*", "://wildcard.invalid").Replace("://+", "://wildcard.invalid"), UriKind.Absolute, out var uri))
            return false;
        if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
