/*
 * Runs one house ad through its single showing and turns the presenter's callbacks into the ad's
 * public events. A subclass calls Present, which checks that the ad is unused and a presenter
 * exists, marks the ad shown, and hands over callbacks that guard reward and close against
 * repeats. Refusals go through Fail and reach the caller as an event, not as an exception or a
 * return value.
 */
namespace Velmo.Services.Ads;

/// <summary>A loaded house ad that can be put on screen once.</summary>
public abstract class HouseFullScreenAd : IFullScreenAd
{
    private readonly HouseAdsSdk sdk;
    private bool shown;
    private bool destroyed;

    protected HouseFullScreenAd(HouseAdsSdk sdk, HouseAdCreative creative, string adUnitId, bool rewarded)
    {
        this.sdk = sdk;
        Creative = creative;
        AdUnitId = adUnitId;
        Rewarded = rewarded;
    }

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public HouseAdCreative Creative { get; }

    public string AdUnitId { get; }

    public bool Rewarded { get; }

    public bool CanShowAd() => !shown && !destroyed;

    public ResponseInfo GetResponseInfo() => new(Creative.Id, sdk.IsTestDevice ? "house (test device)" : "house");

    public void Destroy() => destroyed = true;

    /// <summary>Puts the ad up; <paramref name="rewardEarned"/> runs at most once, before the close.</summary>
    protected void Present(Action? rewardEarned)
    {
        // A refused show leaves the flags as they are; an ad both shown and destroyed reports that
        // it was destroyed.
        if (!CanShowAd())
        {
            Fail(destroyed ? "The ad was destroyed." : "The ad has already been shown.");
            return;
        }

        // Returning before shown is set keeps the ad usable once a presenter is there.
        if (sdk.Presenter is not { } presenter)
        {
            Fail("No screen is there to show the ad on.");
            return;
        }

        // Set before the presenter is called, so a second show started from inside a callback is
        // refused.
        shown = true;
        // These two locals belong to this showing and are shared by the callbacks below, which
        // capture them.
        var rewarded = false;
        var closed = false;
        var callbacks = new FullScreenAdCallbacks(
            Opened: () =>
            {
                OnAdFullScreenContentOpened?.Invoke();
                OnAdImpressionRecorded?.Invoke();
                OnAdPaid?.Invoke(new AdValue(0, "USD"));
            },
            RewardEarned: () =>
            {
                // A repeated reward is ignored, and so is one reported after the close.
                if (rewarded || closed)
                {
                    return;
                }

                rewarded = true;
                rewardEarned?.Invoke();
            },
            Clicked: () => OnAdClicked?.Invoke(),
            Closed: () =>
            {
                if (closed)
                {
                    return;
                }

                // Set before the event runs, so a handler that triggers another close does not
                // raise it twice.
                closed = true;
                OnAdFullScreenContentClosed?.Invoke();
            });

        if (!presenter.Present(Creative, Rewarded, sdk.IsTestDevice, callbacks))
        {
            Fail("The ad screen is busy.");
        }
    }

    private void Fail(string message)
    {
        var error = new AdError(1, message);
        // Goes through the SDK's Raise, while the events in Present run directly on the
        // presenter's call.
        sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
    }
}
