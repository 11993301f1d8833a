using BellowDash.Backend.Analytics;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Analytics;

/// <summary>The collector's store on each store kind: a batch counts once, and listing gives the newest events oldest first.</summary>
public abstract class AnalyticsStoreTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : AnalyticsStoreTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : AnalyticsStoreTests(backend), IClassFixture<PostgresBackendFixture>;

    private readonly string clientId = "client-" + Guid.NewGuid().ToString("N")[..12];

    private AnalyticsStore Store => backend.Backend.Services.GetRequiredService<AnalyticsStore>();

    [StoreFact]
    public async Task A_batch_sent_twice_is_stored_once()
    {
        var body = $$$"""{"client_id":"{{{clientId}}}","events":[{"name":"start_app"},{"name":"quit_game","params":{}}]}""";
        var url = new Uri(backend.Backend.BaseAddress, "mp/collect?measurement_id=G-BELLOWDASH&api_secret=" + new BackendOptions { DataDirectory = "" }.AnalyticsApiSecret);
        for (var i = 0; i < 2; i++)
        {
            var (status, _) = await backend.SendAsync(HttpMethod.Post, url, body, ("X-Batch-Id", "batch-" + clientId));
            Assert.Equal(204, status);
        }

        Assert.Equal(["start_app", "quit_game"], Store.List(limit: 10_000).Where(e => e.ClientId == clientId).Select(e => e.Name));
    }

    [StoreFact]
    public void The_newest_events_of_a_name_are_listed_oldest_first()
    {
        var name = "n" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 5; i++)
            Assert.True(Store.Add($"{clientId}-{i}", clientId, [(name, $$"""{"i":{{i}}}""", i), ("other", null, i)], i));

        Assert.Equal(["""{"i":2}""", """{"i":3}""", """{"i":4}"""], Store.List(name, limit: 3).Select(e => e.ParamsJson));
        Assert.Equal(("other", null), (Store.List(limit: 1)[0].Name, Store.List(limit: 1)[0].ParamsJson));
    }
}
