namespace Velmo.Services.Ads;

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
