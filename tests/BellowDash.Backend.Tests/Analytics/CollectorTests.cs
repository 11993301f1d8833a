using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BellowDash.Backend.Analytics;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;
using Velmo.Services.Analytics;

namespace BellowDash.Backend.Tests.Analytics;

public sealed class CollectorTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bd-analytics-").FullName;
    private readonly string clientId = "client-" + Guid.NewGuid().ToString("N")[..12];
    private readonly List<string> warnings = new();

    private static readonly AnalyticsParameter[] EndParameters =
    [
        new("uid", "u1"), new("score", 12L), new("bestScore", 40L), new("utc", "UTC 2026-12-23 09:10"),
    ];

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private CollectorOptions Options(Uri backendAddress, string? secret = null) => new()
    {
        Endpoint = new Uri(backendAddress, "mp/collect"),
        MeasurementId = "G-BELLOWDASH",
        ApiSecret = secret ?? new BackendOptions { DataDirectory = "" }.AnalyticsApiSecret,
        ClientId = clientId,
        QueuePath = Path.Combine(folder, "queue.sqlite"),
        FirstRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        Warn = w =>
        {
            lock (warnings)
            {
                warnings.Add(w);
            }
        },
    };

    private static IReadOnlyList<StoredEvent> Stored(string dataDirectory, string client)
    {
        using var store = AnalyticsStore.ReadOnly(AnalyticsStore.PathIn(dataDirectory));
        return store.List(limit: 10_000).Where(e => e.ClientId == client).ToList();
    }

    // The collector sends on a real socket in its own time; only a sender that never gets there takes a minute.
    private static async Task<bool> WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(20);
        }

        return false;
    }

    private static Uri FreeLoopbackAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    private static void LogTheGamesEvents(IAnalyticsService service)
    {
        service.LogEvent("start_app");
        service.LogEvent("start_game", []);
        service.LogEvent("ingame_end", EndParameters);
    }

    private static void AssertTheGamesEvents(IReadOnlyList<StoredEvent> events)
    {
        Assert.Equal(["start_app", "start_game", "ingame_end"], events.Select(e => e.Name));
        Assert.Null(events[0].ParamsJson);
        Assert.Equal("{}", events[1].ParamsJson);
        var end = JsonNode.Parse(events[2].ParamsJson!)!.AsObject();
        Assert.Equal(["uid", "score", "bestScore", "utc"], end.Select(p => p.Key));
        Assert.Equal(12, end["score"]!.GetValue<long>());
        Assert.Equal("UTC 2026-12-23 09:10", end["utc"]!.GetValue<string>());
    }

    [Fact]
    public async Task EventsQueuedWhileTheCollectorIsDownArriveOnceItIsUpWithoutARestart()
    {
        var address = FreeLoopbackAddress();
        using var service = new CollectorAnalyticsService(Options(address));
        LogTheGamesEvents(service);
#pragma warning disable RS0030 // the collector sends on a real socket in its own time
        Thread.Sleep(300);
#pragma warning restore RS0030
        Assert.Equal(3, service.PendingCount);

        var data = Path.Combine(folder, "late-backend");
        await using var late = await BackendHost.StartAsync(new BackendOptions { DataDirectory = data }, address.AbsoluteUri.TrimEnd('/'));

        Assert.True(await WaitFor(() => service.PendingCount == 0), "the queue never drained");
        AssertTheGamesEvents(Stored(data, clientId));
    }

    [Fact]
    public async Task EventsQueuedOfflineSurviveARestartAndArriveAfterIt()
    {
        using (var offline = new CollectorAnalyticsService(Options(FreeLoopbackAddress())))
        {
            LogTheGamesEvents(offline);
#pragma warning disable RS0030 // the collector sends on a real socket in its own time
            Thread.Sleep(200);
#pragma warning restore RS0030
        }

        using var restarted = new CollectorAnalyticsService(Options(backend.Backend.BaseAddress));
        Assert.True(await WaitFor(() => restarted.PendingCount == 0), "the queue never drained");
        Assert.Equal(3, restarted.DeliveredCount);
        AssertTheGamesEvents(Stored(backend.DataDirectory, clientId));
    }

    [Fact]
    public async Task AWrongSecretIsRefusedAndTheEventsStayQueued()
    {
        using var service = new CollectorAnalyticsService(Options(backend.Backend.BaseAddress, secret: "not-the-secret"));
        service.LogEvent("start_app");

        // The sender goes on adding a warning at every retry while this reads them.
        Assert.True(await WaitFor(() =>
        {
            lock (warnings)
            {
                return warnings.Any(w => w.Contains("403", StringComparison.Ordinal));
            }
        }));
        Assert.Equal(1, service.PendingCount);
        Assert.Empty(Stored(backend.DataDirectory, clientId));
    }

    [Fact]
    public void AnEventTheCollectorWouldRefuseIsDroppedBeforeItIsQueued()
    {
        using var service = new CollectorAnalyticsService(Options(FreeLoopbackAddress()));
        service.LogEvent("9starts_with_a_digit");
        service.LogEvent("ok", [new AnalyticsParameter("long", new string('x', 101))]);

        Assert.Equal(0, service.PendingCount);
        Assert.Equal(2, warnings.Count);
    }

    [Theory]
    [InlineData("""{"events":[{"name":"a"}]}""", 400)]
    [InlineData("""{"client_id":"c","events":[]}""", 400)]
    [InlineData("""{"client_id":"c","events":[{"name":"has space"}]}""", 400)]
    [InlineData("""{"client_id":"c","events":[{"name":"a","params":[1]}]}""", 400)]
    [InlineData("""{"client_id":"c","events":[{"name":"a","params":{"p":{"nested":1}}}]}""", 400)]
    [InlineData("not json", 400)]
    public async Task MalformedBatchesAreRefused(string body, int expected)
    {
        var url = new Uri(backend.Backend.BaseAddress, "mp/collect?measurement_id=G-BELLOWDASH&api_secret=" + new BackendOptions { DataDirectory = "" }.AnalyticsApiSecret);
        var (status, _) = await backend.SendAsync(HttpMethod.Post, url, body);
        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task MoreThanTwentyFiveEventsOrAnotherStreamAreRefused()
    {
        var events = string.Join(",", Enumerable.Range(0, 26).Select(_ => """{"name":"a"}"""));
        var secret = new BackendOptions { DataDirectory = "" }.AnalyticsApiSecret;
        var tooMany = await backend.SendAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, "mp/collect?measurement_id=G-BELLOWDASH&api_secret=" + secret),
            $$"""{"client_id":"c","events":[{{events}}]}""");
        var otherStream = await backend.SendAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, "mp/collect?measurement_id=G-OTHER&api_secret=" + secret),
            """{"client_id":"c","events":[{"name":"a"}]}""");

        Assert.Equal(400, tooMany.Status);
        Assert.Equal(403, otherStream.Status);
    }

    [Fact]
    public async Task TheAdminCommandListsTheCollectedEvents()
    {
        using (var service = new CollectorAnalyticsService(Options(backend.Backend.BaseAddress)))
        {
            LogTheGamesEvents(service);
            Assert.True(await WaitFor(() => service.PendingCount == 0));
        }

        var output = new StringWriter();
        var code = await CommandLine.Parse(["admin", "analytics", "list", "--data", backend.DataDirectory, "--limit", "1000"]).RunAdminAsync(output);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n').Where(l => l.Contains(clientId, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("start_app  (no parameters)", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"score\":12", lines[2], StringComparison.Ordinal);

        var filtered = new StringWriter();
        await CommandLine.Parse(["admin", "analytics", "list", "ingame_end", "--data", backend.DataDirectory]).RunAdminAsync(filtered);
        Assert.DoesNotContain("start_app", filtered.ToString(), StringComparison.Ordinal);
    }
}
