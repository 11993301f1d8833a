/*
 * Shows a house ad without a reward, so Present gets no reward action.
 */
namespace Velmo.Services.Ads;

public sealed class HouseInterstitialAd(HouseAdsSdk sdk, HouseAdCreative creative, string adUnitId)
    : HouseFullScreenAd(sdk, creative, adUnitId, rewarded: false), IInterstitialAd
{
    public void Show() => Present(null);
}
