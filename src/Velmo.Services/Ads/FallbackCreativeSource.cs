namespace Velmo.Services.Ads;

/// <summary>The backend's creatives when it answers, the shipped ones when it cannot be reached.</summary>
public sealed class FallbackCreativeSource(IAdCreativeSource? primary, IReadOnlyList<HouseAdCreative> shipped) : IAdCreativeSource
{
    public async Task<IReadOnlyList<HouseAdCreative>> FetchAsync(AdFormat format, string adUnitId, CancellationToken cancel)
    {
        if (primary is not null)
        {
            try
            {
                return await primary.FetchAsync(format, adUnitId, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                // Offline: the shipped set keeps continues possible.
            }
        }

        return shipped.Where(c => c.Format == format).ToList();
    }
}
