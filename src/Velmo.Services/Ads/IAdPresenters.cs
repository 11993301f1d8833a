namespace Velmo.Services.Ads;

/// <summary>What the screen reports back while a full-screen ad is up; every call comes on the main thread.</summary>
public sealed record FullScreenAdCallbacks(Action Opened, Action RewardEarned, Action Clicked, Action Closed);

/// <summary>Draws full-screen ads above everything; the game provides it.</summary>
public interface IFullScreenAdPresenter
{
    /// <summary>Puts the ad on screen; false when it cannot be shown now (then no callback runs).</summary>
    bool Present(HouseAdCreative creative, bool rewarded, bool isTestAd, FullScreenAdCallbacks callbacks);
}

/// <summary>Draws a banner strip; the game provides it.</summary>
public interface IBannerPresenter
{
    void Show(HouseAdCreative creative, AdSize size, AdPosition position, Action clicked);

    void Hide();
}
