/*
 * Runs the ads manager over a service marked unavailable, which still initializes but does not ask
 * the creative source, so showing an ad opens the notice and the failure is reported when that is
 * dismissed.
 */
namespace BellowDash.Tests.Ads;

public sealed class UnavailableAdsTests : IDisposable
{
    private readonly AdsWorld world = new(unavailable: true);

    public void Dispose() => world.Dispose();

    [Fact]
    public void AnUnavailableServiceFailsEveryLoadSoTheNoticeIsReachable()
    {
        var fails = 0;
        AdsWorld.Ads.StartAdsInit();
        Assert.True(world.Pump(() => AdsWorld.Ads.IsInit));
        world.Game.Step(5);

        AdsWorld.Ads.ShowRewardedAd(null, () => fails++);
        Assert.True(AdsWorld.Notice.IsOpen);
        Assert.False(AdsWorld.AdView.IsShowing);
        Assert.Equal(0, world.Source.Fetches);

        AdsWorld.Click(AdsWorld.Notice.okayButton);
        Assert.Equal(1, fails);
    }
}
