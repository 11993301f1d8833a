/*
 * Drives rewarded, interstitial and banner ads through one ads service. Awake picks the unit ids;
 * StartAdsInit, which GDPRManager calls once ads may be requested, runs a routine that initialises
 * the service and then loads the first rewarded ad. A full-screen ad is loaded ahead of its
 * showing and replaced by a new load when it closes or fails to open. Ad events are requested on
 * the main thread, where Update dispatches them, and the fields they share with the public methods
 * have no locks.
 */
using System.Collections;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Services.Ads;

namespace Velmo;

/// <summary>
/// Starts the ads service once consent allows it, keeps one rewarded ad loaded, shows it on request with the game's
/// sound silenced, and tells the player with a notice when no ad is ready.
/// </summary>
public class GlobalAdsManager : Component
{
    public const string NotReadyText = "Sorry.\n Advertisement is being prepared.";

    /// <summary>
    /// Read in Awake, so a later change does not alter the ids in use.
    /// </summary>
    public bool isUseTestId = true;
    public AdsIDContainer aosTestIDContainer = new("house-test-banner", "house-test-interstitial", "house-test-rewarded");
    public AdsIDContainer iosTestIDContainer = new("house-test-banner-ios", "house-test-interstitial-ios", "house-test-rewarded-ios");
    public AdsIDContainer aosIDContainer = new("house-banner", "house-interstitial", "house-rewarded");
    public AdsIDContainer iosIDContainer = new("house-banner-ios", "house-interstitial-ios", "house-rewarded-ios");

    /// <summary>Devices whose requests get test ads.</summary>
    public List<string> testDeviceIds = new()
    {
        "3F0B6C2A9D7E41C8B5A2E6F19C4D8B70",
        "A17E5D93C2B84F06D1E9A3C7B5F20864",
        "5C9D2E8F1A3B47C6E0D5F9A2B8C1E473",
        "D84A1F6C3E9B20D7A5C8E1F4B6D93A02",
        "2B7E9C4A6D1F83E5C0A9D2B7F4E16C58",
    };

    private readonly float delayInit = 1f;
    private AdsIDContainer useIDContainer = new(string.Empty, string.Empty, string.Empty);
    private IAdsSdk? sdk;
    private IBannerView? bannerView;
    private IInterstitialAd? interstitialAd;
    private IRewardedAd? rewardedAd;
    private bool isInit;
    private bool isRewardAdLoaded;
    private bool isShowBanner;
    /// <summary>
    /// The routine clears this in its own last step. AdsInitRoutine also checks IsDone, so a
    /// finished routine left here does not count as running.
    /// </summary>
    private Routine? adsInitCor;
    /// <summary>
    /// Belongs to the rewarded ad being shown: stored just before Show and cleared by the reward,
    /// so that the close which follows a reward runs nothing.
    /// </summary>
    private Action? closedWithoutReward;

    public bool IsInit => isInit;

    public bool IsRewardAdLoaded => isRewardAdLoaded;

    public bool IsShowBanner => isShowBanner;

    public AdsIDContainer UseIDContainer => useIDContainer;

    /// <summary>The running initialisation routine, while there is one.</summary>
    public Routine? AdsInitRoutine => adsInitCor is { IsDone: false } ? adsInitCor : null;

    /// <summary>The ads service; the house-ads service over the game's own ad screens unless one is set.</summary>
    public IAdsSdk Sdk
    {
        // Built on first use, which searches the scene for the ad screens, so a replacement should
        // be set before that. Update reads the field instead of this property and therefore does
        // not create the service just by running.
        get => sdk ??= CreateSdk();
        set => sdk = value;
    }

    public void StartAdsInit()
    {
        // Stopping the earlier routine leaves only one retrying. Once isInit is set, a new routine
        // ends at its first check without calling Initialize again.
        if (adsInitCor is not null)
        {
            StopRoutine(adsInitCor);
            adsInitCor = null;
        }

        adsInitCor = StartRoutine(AdsInitRoutineSteps());
    }

    /// <summary>
    /// Shows the rewarded ad. <paramref name="rewardCallback"/> runs when the reward is earned; <paramref name="failCallback"/>
    /// when no ad could be shown and the player confirmed the notice; <paramref name="closedWithoutRewardCallback"/> when a shown
    /// ad closed (or could not open) without its reward, so a caller can take back its waiting screen.
    /// </summary>
    public void ShowRewardedAd(Action? rewardCallback, Action? failCallback, Action? closedWithoutRewardCallback = null)
    {
        // No load is started here, unlike at the end of the method, because the initialisation
        // callback loads the first ad itself.
        if (!isInit)
        {
            OpenNotReadyNotice(failCallback);
            return;
        }

        if (rewardedAd is not null && rewardedAd.CanShowAd())
        {
            GlobalManagerTable.SoundManager?.OnAdsStartSound();
            // Stored before Show so that it is already in place if the ad fails while opening.
            closedWithoutReward = closedWithoutRewardCallback;
            rewardedAd.Show(_ =>
            {
                // When the reward is earned and the ad then closes, rewardCallback runs here and
                // EndedWithoutReward later finds null. When the ad closes early, this lambda does
                // not run and the stored callback does.
                closedWithoutReward = null;
                GlobalManagerTable.SoundManager?.OnAdsEndSound();
                rewardCallback?.Invoke();
            });
            return;
        }

        OpenNotReadyNotice(failCallback);
        // Asking for an ad that is not there also starts a fresh load, so a later request can
        // succeed.
        LoadRewardedAd();
    }

    public void LoadInterstitialAd()
    {
        // The old ad is released first, so ShowInterstitialAd has nothing to show until the new
        // load completes.
        interstitialAd?.Destroy();
        interstitialAd = null;
        Log.Info("Loading the interstitial ad.");
        Sdk.LoadInterstitialAd(useIDContainer.interstitialId, new AdRequest(), (ad, error) =>
        {
            // A failed load is not retried here; the field stays null and the next
            // ShowInterstitialAd call loads again.
            if (error is not null || ad is null)
            {
                Log.Info("interstitial ad failed to load an ad with error : " + error);
                return;
            }

            Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAd = ad;
            // The handlers are attached to each ad as it arrives, since closing or failing starts
            // a load that destroys this ad and brings another object.
            ad.OnAdFullScreenContentOpened += () => GlobalManagerTable.SoundManager?.OnAdsStartSound();
            ad.OnAdFullScreenContentClosed += () =>
            {
                GlobalManagerTable.SoundManager?.OnAdsEndSound();
                LoadInterstitialAd();
            };
            ad.OnAdFullScreenContentFailed += _ =>
            {
                GlobalManagerTable.SoundManager?.OnAdsEndSound();
                LoadInterstitialAd();
            };
        });
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
            return;
        }

        Log.Info("Interstitial AD Not Loaded");
        LoadInterstitialAd();
    }

    public void CreateBannerView()
    {
        if (bannerView is not null)
        {
            DestroyBannerView();
        }

        Log.Info("Creating banner view");
        var width = Engine.Rendering.Screen.Width;
        bannerView = Sdk.CreateBannerView(useIDContainer.bannerId, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width), AdPosition.Bottom);
        // The handlers capture this local and not the field, so they keep referring to their own
        // banner after DestroyBannerView has set the field to null or a new banner has replaced
        // it.
        var view = bannerView;
        view.OnBannerAdLoaded += () =>
        {
            isShowBanner = true;
            Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
        };
        view.OnBannerAdLoadFailed += error =>
        {
            isShowBanner = false;
            Log.Error("Banner view failed to load an ad with error : " + error);
        };
        view.OnAdPaid += value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Value, value.CurrencyCode));
        view.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        // A click, like opening or closing the full-screen content, lowers isShowBanner, which
        // lets the next ShowBanner call reach Show again; while the flag is up, ShowBanner does
        // nothing.
        view.OnAdClicked += () =>
        {
            isShowBanner = false;
            Log.Info("Banner view was clicked.");
        };
        view.OnAdFullScreenContentOpened += () =>
        {
            isShowBanner = false;
            Log.Info("Banner view full screen content opened.");
        };
        view.OnAdFullScreenContentClosed += () =>
        {
            isShowBanner = false;
            Log.Info("Banner view full screen content closed.");
        };
    }

    public void LoadBannerAd()
    {
        if (bannerView is null)
        {
            CreateBannerView();
        }

        Log.Info("Loading banner ad.");
        // The field cannot be null here, because CreateBannerView has just filled it if it was
        // empty.
        bannerView!.LoadAd(new AdRequest());
    }

    public void ShowBanner()
    {
        if (bannerView is not null && !isShowBanner)
        {
            bannerView.Show();
        }
    }

    public void DestroyBannerView()
    {
        if (bannerView is null)
        {
            return;
        }

        Log.Info("Destroying banner view.");
        bannerView.Destroy();
        bannerView = null;
    }

    protected override void Awake()
    {
        // Any system other than macOS and iOS takes the aos ids.
        var apple = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
        useIDContainer = isUseTestId
            ? apple ? iosTestIDContainer : aosTestIDContainer
            : apple ? iosIDContainer : aosIDContainer;
    }

    // Completions queued for the main thread run here, once a frame.
    protected override void Update() => sdk?.DispatchMainThreadEvents();

    protected override void OnDestroy() => DestroyBannerView();

    private IEnumerator AdsInitRoutineSteps()
    {
        // The test devices and main-thread delivery are set before Initialize, so they already
        // apply to its callback and to the first load made there.
        Sdk.SetRequestConfiguration(new RequestConfiguration(testDeviceIds.ToArray()));
        Sdk.RaiseAdEventsOnMainThread = true;
        // Initialize is called again every delayInit seconds until its callback has set isInit. If
        // the callback comes after 0.3 s, the pass at about 1 s sees the flag, clears adsInitCor
        // and ends. The wait uses real time, so it goes on while the game's time scale is 0.
        while (true)
        {
            if (isInit)
            {
                adsInitCor = null;
                yield break;
            }

            Sdk.Initialize(_ =>
            {
                isInit = true;
                Log.Info("Admob Init");
                LoadRewardedAd();
            });
            yield return new WaitForSecondsRealtime(delayInit);
        }
    }

    private void LoadRewardedAd()
    {
        // The old ad is released and the flag lowered before the request, so ShowRewardedAd finds
        // no ad until the new one arrives. After a failed load that state remains, and the next
        // ShowRewardedAd call tries again.
        rewardedAd?.Destroy();
        rewardedAd = null;
        isRewardAdLoaded = false;
        Sdk.LoadRewardedAd(useIDContainer.rewardId, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Info("Rewarded ad failed to load an ad with error : " + error);
                return;
            }

            Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            isRewardAdLoaded = true;
            rewardedAd = ad;
            ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
            ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
            ad.OnAdFullScreenContentClosed += () =>
            {
                Log.Info("Rewarded ad full screen content closed.");
                // The next load starts and the sound returns before the caller's callback, which
                // therefore runs last and finds both already done.
                LoadRewardedAd();
                GlobalManagerTable.SoundManager?.OnAdsEndSound();
                EndedWithoutReward();
            };
            ad.OnAdFullScreenContentFailed += failure =>
            {
                Log.Info("Rewarded ad failed to open full screen content with error : " + failure);
                LoadRewardedAd();
                GlobalManagerTable.SoundManager?.OnAdsEndSound();
                EndedWithoutReward();
            };
        });
    }

    private void EndedWithoutReward()
    {
        // Taken out of the field before the call, so a second event cannot run it twice, and a
        // callback that shows another ad does not have its newly stored callback wiped.
        var callback = closedWithoutReward;
        closedWithoutReward = null;
        callback?.Invoke();
    }

    private static void OpenNotReadyNotice(Action? failCallback) =>
        GlobalManagerTable.PopupController?.OpenPopUp(Key.Popup.SimpleNotice, new SimpleNoticeData { content = NotReadyText, okayAction = failCallback });

    /// <summary>
    /// DeviceIdentity returns lowercase hex while the entries of testDeviceIds are in upper case,
    /// so the id is raised to the same form.
    /// </summary>
    private IAdsSdk CreateSdk() => new HouseAdsSdk(ServiceConnection.CreativeSource(), AdServiceSettings.Current.ToAdsSettings())
    {
        DeviceId = DeviceIdentity.Get().ToUpperInvariant(),
        Presenter = SceneObject.FindObjectOfType<HouseAdView>(includeInactive: true),
        BannerPresenter = SceneObject.FindObjectOfType<BannerAdStrip>(includeInactive: true),
    };
}
