namespace Velmo.Services.Ads;

/// <summary>Draws full-screen ads above everything; the game provides it.</summary>
public interface IFullScreenAdPresenter
{
    /// <summary>Puts the ad on screen; false when it cannot be shown now (then no callback runs).</summary>
    bool Present(HouseAdCreative creative, bool rewarded, bool isTestAd, FullScreenAdCallbacks callbacks);
}
