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

/// <summary>A loaded full-screen ad and the events it raises.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;

    bool CanShowAd();

    ResponseInfo GetResponseInfo();

    void Destroy();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="userRewardEarned"/> runs once, when it has played to its end.</summary>
    void Show(Action<Reward> userRewardEarned);
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A banner strip at an edge of the screen.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<LoadAdError>? OnBannerAdLoadFailed;

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();

    ResponseInfo? GetResponseInfo();
}
