/*
 * Loads a banner creative through the SDK and hands it to the presenter while the view is wanted
 * on screen. LoadAd stores the creative and presents it if visible; Show presents the stored one
 * again; Hide takes it down but keeps it. Destroy is final: later load results are dropped and
 * Show presents nothing.
 */
namespace Velmo.Services.Ads;

/// <summary>A banner: loads one creative, and shows it through the game's banner presenter while shown.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdsSdk sdk;
    private readonly string adUnitId;
    private HouseAdCreative? creative;
    /// <summary>
    /// Starts true, so the first loaded creative appears without a call to Show.
    /// </summary>
    private bool visible = true;
    private bool destroyed;

    internal HouseBannerView(HouseAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        this.adUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public void LoadAd(AdRequest request)
    {
        sdk.Load(AdFormat.Banner, adUnitId, (loaded, error) =>
        {
            // Destroy may run while the fetch is still under way.
            if (destroyed)
            {
                return;
            }

            if (loaded is null)
            {
                // Fetch returns either a creative or an error, so the error is set here.
                OnBannerAdLoadFailed?.Invoke(error!);
                return;
            }

            creative = loaded;
            // Raised before the visibility check, so a handler can call Hide to keep the banner
            // off screen.
            OnBannerAdLoaded?.Invoke();
            if (visible)
            {
                Present();
            }
        });
    }

    public void Show()
    {
        visible = true;
        if (creative is not null && !destroyed)
        {
            Present();
        }
    }

    public void Hide()
    {
        visible = false;
        sdk.BannerPresenter?.Hide();
    }

    public void Destroy()
    {
        destroyed = true;
        sdk.BannerPresenter?.Hide();
    }

    public ResponseInfo? GetResponseInfo() => creative is null ? null : new ResponseInfo(creative.Id, "house");

    private void Present()
    {
        if (sdk.BannerPresenter is not { } presenter)
        {
            return;
        }

        presenter.Show(creative!, Size, Position, () =>
        {
            OnAdClicked?.Invoke();
            // A click opens the advertiser's page over the game, as a full-screen banner click would.
            OnAdFullScreenContentOpened?.Invoke();
            OnAdFullScreenContentClosed?.Invoke();
        });
        // Raised per presentation: load, Hide, Show gives two impressions, and none without a
        // presenter.
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(0, "USD"));
    }
}
