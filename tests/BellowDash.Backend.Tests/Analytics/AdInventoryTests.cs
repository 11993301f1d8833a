using BellowDash.Backend.Tests.Support;
using Velmo.Services.Ads;

namespace BellowDash.Backend.Tests.Analytics;

public sealed class AdInventoryTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Banner)]
    public async Task TheInventoryServesCreativesOfTheAskedFormatInTheGamesShape(AdFormat format)
    {
        var source = new BackendCreativeSource(backend.Backend.BaseAddress, backend.Http);

        var creatives = await source.FetchAsync(format, "house-rewarded", CancellationToken.None);

        Assert.NotEmpty(creatives);
        Assert.All(creatives, c =>
        {
            Assert.Equal(format, c.Format);
            Assert.False(string.IsNullOrEmpty(c.Headline));
        });
    }

    [Fact]
    public async Task AnUnknownFormatIsNotFound()
    {
        var (status, _) = await backend.SendAsync(HttpMethod.Get, new Uri(backend.Backend.BaseAddress, "ads/video"));
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task AnUnreachableInventoryFallsBackToTheShippedSetAndAnEmptyOneIsNoFill()
    {
        var shipped = new HouseAdCreative { Id = "shipped", Headline = "Shipped", Format = AdFormat.Rewarded };
        var offline = new FallbackCreativeSource(new BackendCreativeSource(new Uri("http://127.0.0.1:1/"), backend.Http), [shipped]);
        Assert.Equal(["shipped"], (await offline.FetchAsync(AdFormat.Rewarded, "u", CancellationToken.None)).Select(c => c.Id));

        var sdk = new HouseAdsSdk(new FallbackCreativeSource(null, []), new AdsSettings { InitializationDelay = TimeSpan.Zero });
        var initialised = new TaskCompletionSource();
        sdk.Initialize(_ => initialised.SetResult());
        await initialised.Task;
        var loaded = new TaskCompletionSource<LoadAdError?>();
        sdk.LoadRewardedAd("u", new AdRequest(), (_, error) => loaded.SetResult(error));
        Assert.Equal(LoadAdError.NoFill, (await loaded.Task)!.Code);
    }
}
