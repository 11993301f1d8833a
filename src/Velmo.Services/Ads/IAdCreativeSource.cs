namespace Velmo.Services.Ads;

/// <summary>Where house ads come from; answers on a worker thread.</summary>
public interface IAdCreativeSource
{
    /// <summary>The creatives served for an ad unit; throws when the source cannot be reached.</summary>
    Task<IReadOnlyList<HouseAdCreative>> FetchAsync(AdFormat format, string adUnitId, CancellationToken cancel);
}
