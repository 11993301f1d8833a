/*
 * Lets the game load, show, hide and destroy one banner strip, with load results and later
 * activity reported through events.
 */
namespace Velmo.Services.Ads;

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

    /// <summary>
    /// May be null, unlike a full-screen ad's answer, so callers must check.
    /// </summary>
    ResponseInfo? GetResponseInfo();
}
