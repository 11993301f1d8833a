using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Services.Ads;
using Velmo.Services.Analytics;

namespace Velmo;

/// <summary>
/// Points ads and analytics at a backend: house ads come from its "/ads/…" inventory (the shipped set when it cannot
/// be reached), analytics go to its "mp/collect" collector through a queue in the user's data folder. Without a
/// call, ads use the shipped set and analytics stay in memory.
/// </summary>
public static class ServiceConnection
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private static readonly WorldLocal<Uri?> BackendInUse = new();
    private static readonly WorldLocal<CollectorAnalyticsService?> AnalyticsInUse = new();

    public static Uri? Backend
    {
        get => BackendInUse.Value;
        private set => BackendInUse.Value = value;
    }

    /// <summary>The collector service in use after <see cref="PointAt"/>; null before.</summary>
    public static CollectorAnalyticsService? Analytics
    {
        get => AnalyticsInUse.Value;
        private set => AnalyticsInUse.Value = value;
    }

    public static void PointAt(Uri backend, string dataFolder, TimeProvider time)
    {
        if (!backend.AbsoluteUri.EndsWith('/'))
        {
            backend = new Uri(backend.AbsoluteUri + "/");
        }

        Backend = backend;
        var settings = AdServiceSettings.Current;
        Analytics?.Dispose();
        Analytics = new CollectorAnalyticsService(new CollectorOptions
        {
            Endpoint = new Uri(backend, "mp/collect"),
            MeasurementId = settings.analyticsMeasurementId,
            ApiSecret = settings.analyticsApiSecret,
            ClientId = DeviceIdentity.Get(),
            QueuePath = Path.Combine(dataFolder, "analytics-queue.sqlite"),
            Warn = message => Engine.Core.Log.Warning(message),
            Time = time,
        });
    }

    /// <summary>Forgets the backend and closes the analytics queue of the world in use (shutdown).</summary>
    public static void Reset()
    {
        // A headless run has ended its world by now, and nothing is left to forget.
        if (!World.HasCurrent)
        {
            return;
        }

        Analytics?.Dispose();
        Analytics = null;
        Backend = null;
    }

    /// <summary>The backend's inventory, falling back to the shipped creatives.</summary>
    public static IAdCreativeSource CreativeSource() =>
        new FallbackCreativeSource(Backend is { } backend ? new BackendCreativeSource(backend, Http) : null, ShippedCreatives());

    public static IReadOnlyList<HouseAdCreative> ShippedCreatives() =>
        Resources.LoadText("Data/HouseAds") is { } json ? CreativeJson.Parse(json) : [];
}
