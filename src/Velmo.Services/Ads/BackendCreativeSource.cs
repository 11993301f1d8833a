/*
 * Fetches creatives over HTTP and parses the reply with CreativeJson, throwing on an error status.
 */
namespace Velmo.Services.Ads;

/// <summary>Asks the backend's inventory: GET {base}ads/{format}?unit={ad unit id}.</summary>
public sealed class BackendCreativeSource(Uri backend, HttpClient http) : IAdCreativeSource
{
    public async Task<IReadOnlyList<HouseAdCreative>> FetchAsync(AdFormat format, string adUnitId, CancellationToken cancel)
    {
        // Resolving replaces whatever follows the base's last slash: a base path of /api/ gives
        // /api/ads/rewarded, while /api gives /ads/rewarded.
        var address = new Uri(backend, "ads/" + format.ToString().ToLowerInvariant() + "?unit=" + Uri.EscapeDataString(adUnitId));
        using var response = await http.GetAsync(address, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return CreativeJson.Parse(await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
    }
}
