namespace Velmo.Services.Ads;

/// <summary>The advertising service as the game uses it.</summary>
public interface IAdsSdk
{
    /// <summary>When set, completions and ad events wait for <see cref="DispatchMainThreadEvents"/> instead of running on worker threads.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    void SetRequestConfiguration(RequestConfiguration configuration);

    void Initialize(Action<InitializationStatus> completion);

    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> completion);

    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> completion);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Runs what was queued for the main thread; the game calls it once per frame.</summary>
    void DispatchMainThreadEvents();
}
