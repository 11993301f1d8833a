/*
 * Tests rewarded and banner ads from the manager's side: start-up, loading, watching to the end,
 * closing early and failing. Show passes three callbacks that raise counters, so a test can tell a
 * reward, a failure and an early close apart. The tests advance the game themselves, waiting for
 * loads with Pump and for watching time with StepSeconds. The scripted rewarded creative lasts 5
 * seconds, and the waits are chosen around that length.
 */
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Ads;

namespace BellowDash.Tests.Ads;

public sealed class GlobalAdsManagerTests : IDisposable
{
    private readonly AdsWorld world = new();
    private int rewards;
    private int fails;
    private int closedEarly;

    public void Dispose() => world.Dispose();

    private void Show() => AdsWorld.Ads.ShowRewardedAd(() => rewards++, () => fails++, () => closedEarly++);

    [Fact]
    public void BeforeConsentStartedTheServiceTheNoticeShowsAndNothingLoads()
    {
        Show();
        world.Game.Step(3);

        Assert.True(AdsWorld.Notice.IsOpen);
        Assert.Equal(GlobalAdsManager.NotReadyText, AdsWorld.Notice.contentText!.Value);
        Assert.Equal("Sorry.\n Advertisement is being prepared.", AdsWorld.Notice.contentText.Value);
        Assert.Equal(0, world.Source.Fetches);
        // Opening the notice does not yet report the failure; the callback comes when its okay
        // button is clicked.
        Assert.Equal(0, fails);

        AdsWorld.Click(AdsWorld.Notice.okayButton);
        Assert.Equal(1, fails);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void AfterAFailedLoadTheNoticeShowsAndANewLoadStartsThatTheNextShowUses()
    {
        world.Source.Unreachable = true;
        AdsWorld.Ads.StartAdsInit();
        // Waits until the one fetch has been made, then runs five more frames so that its failure
        // is handled before the loaded flag is checked.
        Assert.True(world.Pump(() => AdsWorld.Ads.IsInit && world.Source.Fetches == 1));
        world.Game.Step(5);
        Assert.False(AdsWorld.Ads.IsRewardAdLoaded);

        world.Source.Unreachable = false;
        // Showing with no ad loaded opens the notice and also starts fetch number 2, which
        // succeeds now that the source answers. The okay click counts one failure, and the later
        // Show has an ad, so the count stays at 1.
        Show();
        Assert.True(AdsWorld.Notice.IsOpen);
        Assert.True(world.Pump(() => AdsWorld.Ads.IsRewardAdLoaded));
        Assert.Equal(2, world.Source.Fetches);
        AdsWorld.Click(AdsWorld.Notice.okayButton);
        Assert.Equal(1, fails);
        world.Game.StepSeconds(0.3f);

        Show();
        Assert.True(AdsWorld.AdView.IsShowing);
        Assert.Equal(1, fails);
    }

    [Fact]
    public void WatchedToTheEndTheRewardComesOnceWithTheSoundBackAndTheNextAdLoadsOnClose()
    {
        AdsWorld.Sounds.ChangeBGMVolume(0.6f);
        world.StartAndLoad();

        Show();
        Assert.True(AdsWorld.AdView.IsShowing);
        Assert.Equal(0f, AdsWorld.Sounds.BgmSource!.Volume);
        Assert.Equal(0f, Time.TimeScale);

        // The 5-second ad runs out while TimeScale is 0, so its countdown cannot depend on scaled
        // game time.
        world.Game.StepSeconds(5.2f);
        Assert.Equal(1, rewards);
        Assert.Equal(0.6f, AdsWorld.Sounds.BgmSource.Volume);
        Assert.True(AdsWorld.AdView.IsRewardEarned);

        // Closing after the reward asks nothing and pays nothing more.
        var fetched = world.Source.Fetches;
        AdsWorld.Click(AdsWorld.AdView.closeButton);
        Assert.False(AdsWorld.AdView.IsShowing);
        Assert.Equal(1f, Time.TimeScale);
        // The fetch count is compared with the one taken before closing, so an ad that was loaded
        // earlier cannot satisfy the wait.
        Assert.True(world.Pump(() => AdsWorld.Ads.IsRewardAdLoaded && world.Source.Fetches == fetched + 1));
        Assert.Equal((1, 0, 0), (rewards, fails, closedEarly));
    }

    [Fact]
    public void ClosingEarlyCallsNeitherCallbackRestoresTheSoundAndReportsTheEarlyClose()
    {
        AdsWorld.Sounds.ChangeBGMVolume(0.5f);
        world.StartAndLoad();
        Show();
        world.Game.StepSeconds(1f);

        AdsWorld.Click(AdsWorld.AdView.closeButton);
        Assert.True(AdsWorld.AdView.IsConfirmingClose);
        var left = AdsWorld.AdView.Remaining;
        // The countdown stands still while the question is open: two seconds pass and the
        // remaining time is unchanged.
        world.Game.StepSeconds(2f);
        Assert.Equal(left, AdsWorld.AdView.Remaining);

        AdsWorld.Click(AdsWorld.AdView.forfeitButton);
        // Six seconds are longer than the whole ad, so a countdown still running after the forfeit
        // would have paid the reward by now.
        world.Game.StepSeconds(6f);

        Assert.False(AdsWorld.AdView.IsShowing);
        Assert.Equal((0, 0, 1), (rewards, fails, closedEarly));
        Assert.Equal(0.5f, AdsWorld.Sounds.BgmSource!.Volume);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void KeepWatchingAfterTheQuestionStillEarnsTheReward()
    {
        world.StartAndLoad();
        Show();
        AdsWorld.Click(AdsWorld.AdView.closeButton);
        AdsWorld.Click(AdsWorld.AdView.resumeButton);
        // The question was opened and answered without a step in between, so 5.2 seconds cover the
        // whole ad.
        world.Game.StepSeconds(5.2f);

        Assert.Equal(1, rewards);
    }

    [Fact]
    public void StartingTheInitialisationTwiceLeavesOneRoutine()
    {
        // The one-hour delay keeps the initialization from completing during the test, so the
        // routine goes on asking.
        var counting = new CountingSdk(new HouseAdsSdk(world.Source, new AdsSettings { InitializationDelay = TimeSpan.FromHours(1) }));
        AdsWorld.Ads.Sdk = counting;

        AdsWorld.Ads.StartAdsInit();
        var first = AdsWorld.Ads.AdsInitRoutine;
        AdsWorld.Ads.StartAdsInit();
        var second = AdsWorld.Ads.AdsInitRoutine;
        world.Game.StepSeconds(3.05f);

        Assert.NotNull(first);
        // The second start ends the first routine, which is why only one of them keeps adding
        // requests.
        Assert.True(first.IsDone);
        Assert.False(second!.IsDone);

        // One request at each start plus one a second for the one routine left: 2 + 3.
        Assert.Equal(5, counting.Initializations);
    }

    [Fact]
    public void ShowingTheBannerBeforeItLoadedDoesNothing()
    {
        world.StartAndLoad();
        var strip = SceneObject.FindObjectOfType<BannerAdStrip>(includeInactive: true)!;
        // Creating the view loads nothing, so ShowBanner has nothing to show. Once LoadBannerAd
        // has finished, the strip appears without another ShowBanner call.
        AdsWorld.Ads.CreateBannerView();
        AdsWorld.Ads.ShowBanner();
        world.Game.Step(3);
        Assert.False(strip.IsShowing);
        Assert.False(AdsWorld.Ads.IsShowBanner);

        AdsWorld.Ads.LoadBannerAd();
        Assert.True(world.Pump(() => AdsWorld.Ads.IsShowBanner));
        Assert.True(strip.IsShowing);

        AdsWorld.Ads.DestroyBannerView();
        Assert.False(strip.IsShowing);
    }

    /// <summary>The house-ads service, counting initialisation requests.</summary>
    private sealed class CountingSdk(HouseAdsSdk inner) : IAdsSdk
    {
        public int Initializations { get; private set; }

        public bool RaiseAdEventsOnMainThread
        {
            get => inner.RaiseAdEventsOnMainThread;
            set => inner.RaiseAdEventsOnMainThread = value;
        }

        public void SetRequestConfiguration(RequestConfiguration configuration) => inner.SetRequestConfiguration(configuration);

        public void Initialize(Action<InitializationStatus> completion)
        {
            // Counted before forwarding, so a request whose completion has not come yet is
            // included.
            Initializations++;
            inner.Initialize(completion);
        }

        public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> completion) => inner.LoadRewardedAd(adUnitId, request, completion);

        public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> completion) => inner.LoadInterstitialAd(adUnitId, request, completion);

        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => inner.CreateBannerView(adUnitId, size, position);

        public void DispatchMainThreadEvents() => inner.DispatchMainThreadEvents();
    }
}
