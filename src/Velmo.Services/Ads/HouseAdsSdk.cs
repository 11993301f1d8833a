/*
 * Serves ad loads from a creative source and hands back ad objects or an error. Initialize must
 * finish before a load can succeed. Each load runs Fetch on a worker, which checks readiness, asks
 * the source and picks the next creative in turn, then passes the completion to Raise. Raise runs
 * it at once or queues it, and queued work runs only when the game calls DispatchMainThreadEvents.
 * Banner views share the same Load and read BannerPresenter whenever they show or hide.
 */
using System.Collections.Concurrent;

namespace Velmo.Services.Ads;

/// <summary>
/// The house-ads service: creatives from the backend's inventory (or the shipped set offline), full-screen ads and
/// banners drawn by the game through its presenters. Loads complete on worker threads; with
/// <see cref="RaiseAdEventsOnMainThread"/> set their completions wait for the game's next dispatch.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    private readonly IAdCreativeSource source;
    private readonly AdsSettings settings;
    private readonly ConcurrentQueue<Action> mainThread = new();
    /// <summary>
    /// Last turn handed out per format; ad units of one format share it.
    /// </summary>
    private readonly ConcurrentDictionary<AdFormat, int> rotation = new();
    private volatile RequestConfiguration configuration = new([]);
    private volatile bool initialized;

    public HouseAdsSdk(IAdCreativeSource source, AdsSettings? settings = null)
    {
        this.source = source;
        this.settings = settings ?? new AdsSettings();
    }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public IFullScreenAdPresenter? Presenter { get; set; }

    public IBannerPresenter? BannerPresenter { get; set; }

    /// <summary>This device's id as the request configuration lists test devices.</summary>
    public string DeviceId { get; init; } = string.Empty;

    public bool IsInitialized => initialized;

    internal bool IsTestDevice => configuration.TestDeviceIds.Contains(DeviceId, StringComparer.OrdinalIgnoreCase);

    public void SetRequestConfiguration(RequestConfiguration value) => configuration = value;

    public void Initialize(Action<InitializationStatus> completion)
    {
        _ = Task.Run(async () =>
        {
            await Task.Delay(settings.InitializationDelay).ConfigureAwait(false);
            // Set before the completion is raised, so a completion may start a load straight away.
            initialized = true;
            Raise(() => completion(new InitializationStatus(true)));
        });
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> completion) =>
        Load(AdFormat.Rewarded, adUnitId, (creative, error) => completion(creative is null ? null : new HouseRewardedAd(this, creative, adUnitId), error));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> completion) =>
        Load(AdFormat.Interstitial, adUnitId, (creative, error) => completion(creative is null ? null : new HouseInterstitialAd(this, creative, adUnitId), error));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new HouseBannerView(this, adUnitId, size, position);

    public void DispatchMainThreadEvents()
    {
        // Drains until empty, so events queued by an action run in the same dispatch.
        while (mainThread.TryDequeue(out var action))
        {
            action();
        }
    }

    /// <summary>Runs an event now or on the main thread's next dispatch, as configured.</summary>
    internal void Raise(Action action)
    {
        // Read when the event is raised, not when the load began; without it the action runs on
        // the calling thread, a worker for loads.
        if (RaiseAdEventsOnMainThread)
        {
            mainThread.Enqueue(action);
        }
        else
        {
            action();
        }
    }

    /// <summary>Fetches one creative for the format on a worker thread, the next one in turn.</summary>
    internal void Load(AdFormat format, string adUnitId, Action<HouseAdCreative?, LoadAdError?> completion)
    {
        _ = Task.Run(async () =>
        {
            var (creative, error) = await Fetch(format, adUnitId).ConfigureAwait(false);
            Raise(() => completion(creative, error));
        });
    }

    private async Task<(HouseAdCreative?, LoadAdError?)> Fetch(AdFormat format, string adUnitId)
    {
        if (!initialized)
        {
            return (null, new LoadAdError(LoadAdError.InternalError, "The ads service is not initialised."));
        }

        if (settings.Unavailable)
        {
            return (null, new LoadAdError(LoadAdError.NoFill, "No fill."));
        }

        IReadOnlyList<HouseAdCreative> creatives;
        try
        {
            // After ten seconds the token cancels the fetch; a cancellation that surfaces as
            // TaskCanceledException becomes a NetworkError, unless the source handles it itself,
            // as FallbackCreativeSource does.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            creatives = await source.FetchAsync(format, adUnitId, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Text.Json.JsonException)
        {
            return (null, new LoadAdError(LoadAdError.NetworkError, "Network error: " + e.Message));
        }

        // A source may return other formats, since BackendCreativeSource passes on the backend's
        // reply unfiltered.
        var usable = creatives.Where(c => c.Format == format).ToList();
        if (usable.Count == 0)
        {
            return (null, new LoadAdError(LoadAdError.NoFill, "No fill."));
        }

        // The first load stores 0 and later ones add 1, so with three usable creatives the picks
        // go 0, 1, 2, 0; the atomic update keeps parallel loads on separate turns.
        var turn = rotation.AddOrUpdate(format, 0, (_, n) => n + 1);
        return (usable[turn % usable.Count], null);
    }
}
