namespace Velmo.Services.Ads;

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="userRewardEarned"/> runs once, when it has played to its end.</summary>
    void Show(Action<Reward> userRewardEarned);
}
