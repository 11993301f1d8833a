/*
 * Shows a house ad whose fixed reward goes to the caller's action when the presenter reports it
 * earned.
 */
namespace Velmo.Services.Ads;

public sealed class HouseRewardedAd(HouseAdsSdk sdk, HouseAdCreative creative, string adUnitId)
    : HouseFullScreenAd(sdk, creative, adUnitId, rewarded: true), IRewardedAd
{
    public static readonly Reward ContinueReward = new("continue", 1);

    public void Show(Action<Reward> userRewardEarned) => Present(() => userRewardEarned(ContinueReward));
}
