using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Tests.Database;
using BellowDash.Backend.Tests.Support;
using BellowDash.TestSupport.Network;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Two standalone backends on one PostgreSQL database, addressed directly, behave as one: a write on either reaches
/// the listeners on both in one order, transactions from both never lose an update, push keys never collide, and a
/// node killed mid-burst loses nothing it acknowledged while its listener carries on from the other.
/// </summary>
public sealed class MultiNodeTests : IClassFixture<PostgresServer>, IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromMinutes(2) };

    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Writes_on_both_nodes_reach_the_listeners_of_both_complete_and_in_one_order(bool owners)
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners);
        var streams = new List<EventStream>();
        foreach (var node in nodes.Nodes)
        {
            var stream = await EventStream.OpenAsync(http, nodes.Url(node, "default", "fanout"));
            Assert.Equal(("put", "/", "null"), await stream.NextDataAsync());
            streams.Add(stream);
        }
        const int writes = 100;

        await Task.WhenAll(nodes.Nodes.Select((node, n) => Task.Run(async () =>
        {
            for (var i = 0; i < writes; i++)
            {
                using var response = await http.PatchAsync(nodes.Url(node, "default", "fanout"), Json($$"""{"n{{n}}":{{i}}}"""));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        })));
        var seen = new List<List<(string Key, int Value)>>();
        foreach (var stream in streams)
        {
            var events = new List<(string, int)>();
            for (var i = 0; i < 2 * writes; i++)
            {
                var (name, path, data) = await stream.NextDataAsync();
                Assert.Equal(("patch", "/"), (name, path));
                var property = JsonDocument.Parse(data).RootElement.EnumerateObject().Single();
                events.Add((property.Name, property.Value.GetInt32()));
            }
            seen.Add(events);
            await stream.DisposeAsync();
        }

        Assert.Equal(seen[0], seen[1]);
        for (var n = 0; n < 2; n++)
            Assert.Equal(Enumerable.Range(0, writes), seen[0].Where(e => e.Key == "n" + n).Select(e => e.Value));
    }

    [StoreFact]
    public async Task A_write_made_while_the_other_node_was_not_listening_still_reaches_its_streams()
    {
        await using var nodes = await PostgresNodes.StartAsync(2);
        await using var stream = await EventStream.OpenAsync(http, nodes.Url(nodes.Nodes[1], "default", "missed"));
        Assert.Equal(("put", "/", "null"), await stream.NextDataAsync());

        // Every node's listening session ends; the notification of the next write reaches nobody.
        await using (var connection = new Npgsql.NpgsqlConnection(nodes.ConnectionString))
        {
            await connection.OpenAsync();
            await using var end = new Npgsql.NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND application_name LIKE '% listener'",
                connection);
            Assert.Equal(2L, await end.ExecuteScalarAsync());
        }
        using var response = await http.PutAsync(nodes.Url(nodes.Nodes[0], "default", "missed"), Json("\"made while nobody listened\""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        Assert.Equal(("put", "/", "\"made while nobody listened\""), await stream.NextDataAsync());
    }

    [StoreFact]
    public async Task A_write_after_the_server_ended_the_nodes_sessions_is_stored_on_a_fresh_connection()
    {
        await using var nodes = await PostgresNodes.StartAsync(1);
        var url = nodes.Url(nodes.Nodes[0], "default", "after");
        using (var first = await http.PutAsync(url, Json("1")))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        await using (var connection = new Npgsql.NpgsqlConnection(nodes.ConnectionString))
        {
            await connection.OpenAsync();
            await using var end = new Npgsql.NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'BellowDash.Backend'",
                connection);
            Assert.True((long)(await end.ExecuteScalarAsync())! > 0);
        }

        using var second = await http.PutAsync(url, Json("2"));
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal("2", await http.GetStringAsync(url));
    }

    [StoreFact]
    public async Task The_admin_command_changing_the_database_directly_reaches_a_running_nodes_streams()
    {
        await using var nodes = await PostgresNodes.StartAsync(1);
        await using var stream = await EventStream.OpenAsync(http, nodes.Url(nodes.Nodes[0], "common", "aosVer"));
        var (_, _, before) = await stream.NextDataAsync();

        var data = Directory.CreateTempSubdirectory("bd-admin-").FullName;
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "BellowDash.Backend.dll"), "admin", "common", "set", "aosVer", "\"9.9.9\"",
                     "--data", data, "--store", "postgres"])
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["BELLOWDASH_POSTGRES"] = nodes.ConnectionString;
        using (var admin = System.Diagnostics.Process.Start(info)!)
        {
            var errors = admin.StandardError.ReadToEndAsync();
            await admin.StandardOutput.ReadToEndAsync();
            await admin.WaitForExitAsync();
            Assert.True(admin.ExitCode == 0, await errors);
        }
        TempFolder.Delete(data);

        Assert.NotEqual("\"9.9.9\"", before);
        Assert.Equal(("put", "/", "\"9.9.9\""), await stream.NextDataAsync());
    }

    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Transactions_from_clients_on_both_nodes_lose_no_increment(bool owners)
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners);
        const int clients = 8, increments = 15;

        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var url = nodes.Url(nodes.Nodes[c % 2], "default", "counter");
            for (var i = 0; i < increments; i++)
                await IncrementAsync(url);
        })));

        foreach (var node in nodes.Nodes)
            await EventuallyAsync(async () => await http.GetStringAsync(nodes.Url(node, "default", "counter")) == $"{clients * increments}");
    }

    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Pushes_on_both_nodes_get_distinct_keys_and_every_one_is_kept(bool owners)
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners);
        var keys = new ConcurrentBag<string>();

        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var i = 0; i < 40; i++)
            {
                using var response = await http.PostAsync(nodes.Url(nodes.Nodes[w % 2], "default", "pushed"), Json($"{i}"));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                keys.Add(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("name").GetString()!);
            }
        })));

        Assert.Equal(320, keys.Distinct().Count());
        foreach (var node in nodes.Nodes)
        {
            await EventuallyAsync(async () =>
                JsonDocument.Parse(await http.GetStringAsync(nodes.Url(node, "default", "pushed", "shallow=true"))).RootElement.EnumerateObject().Count() == 320);
        }
    }

    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_node_killed_mid_burst_loses_no_acknowledged_write_and_its_listener_carries_on_from_the_other(bool owners)
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners);
        var (doomed, survivor) = (nodes.Nodes[0], nodes.Nodes[1]);
        if (owners)
        {
            // The node killed is the instance's owner, whichever of the two it fell to.
            using (var first = await http.PutAsync(nodes.Url(doomed, "default", "burst/first"), Json("0")))
                Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            if (await nodes.OwnerOfAsync("default") == survivor.Address)
                (doomed, survivor) = (survivor, doomed);
            Assert.Equal(doomed.Address, await nodes.OwnerOfAsync("default"));
        }
        await using var proxy = new FailoverProxy([doomed.Port, survivor.Port]);
        using var listening = new DatabaseClient(new Uri(proxy.Address, "db/default/"), new AdminToken(nodes.AdminSecret));
        DataSnapshot? latest = null;
        var listenerErrors = new ConcurrentQueue<string>();
        listening.GetReference("burst").ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is null)
                Volatile.Write(ref latest, e.Snapshot);
            else
                listenerErrors.Enqueue(e.DatabaseError.Message);
        };
        await EventuallyAsync(() => Task.FromResult(Volatile.Read(ref latest) is not null));

        var acknowledged = new ConcurrentDictionary<string, BackendProcess>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var node = nodes.Nodes[w % 2];
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var key = $"w{w}-{i}";
                try
                {
                    using var response = await http.PatchAsync(nodes.Url(node, "default", "burst"), Json($$"""{"{{key}}/a":{{i}},"{{key}}/b":"{{key}}"}"""));
                    if (response.StatusCode == HttpStatusCode.OK)
                        acknowledged[key] = node;
                }
                catch (HttpRequestException)
                {
                    return;
                }
            }
        })).ToList();
        await EventuallyAsync(() => Task.FromResult(acknowledged.Values.Count(n => n == doomed) >= 200));
        await doomed.KillAsync();
        var atKill = acknowledged.Count;
        await EventuallyAsync(() => Task.FromResult(acknowledged.Count >= atKill + 200));
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        using var stored = JsonDocument.Parse(await http.GetStringAsync(nodes.Url(survivor, "default", "burst")));
        var missing = acknowledged.Keys.Where(key =>
            !stored.RootElement.TryGetProperty(key, out var entry) || entry.GetProperty("b").GetString() != key).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} of {acknowledged.Count} acknowledged writes are missing, e.g. {string.Join(", ", missing.Take(5))}");
        if (owners)
            Assert.Equal(survivor.Address, await nodes.OwnerOfAsync("default"));
        await EventuallyAsync(() => Task.FromResult(acknowledged.Keys.All(key => Volatile.Read(ref latest)!.HasChild(key + "/b"))),
            () => $"the listener lacks {string.Join(", ", acknowledged.Where(a => !Volatile.Read(ref latest)!.HasChild(a.Key + "/b"))
                .Select(a => a.Key + (a.Value == doomed ? " (killed node)" : " (other node)")))} of {acknowledged.Count}; its errors: {string.Join("; ", listenerErrors)}");
    }

    [StoreFact]
    public async Task With_owners_each_instance_is_committed_by_its_owner_alone_and_a_write_reads_back_on_the_node_it_came_to()
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners: true);
        string[] instances = ["user0", "user1"];

        for (var i = 0; i < 20; i++)
        {
            var node = nodes.Nodes[i % 2];
            foreach (var instance in instances)
            {
                using var put = await http.PutAsync(nodes.Url(node, instance, "seq"), Json($"{i}"));
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
                Assert.Equal($"{i}", await http.GetStringAsync(nodes.Url(node, instance, "seq")));
            }
        }

        var owners = new List<Uri?>();
        foreach (var instance in instances)
        {
            var owner = await nodes.OwnerOfAsync(instance);
            Assert.Contains(owner, nodes.Nodes.Select(n => n.Address));
            Assert.Equal([owner!], await nodes.WritersOfAsync(instance));
            owners.Add(owner);
        }
        // Neighbouring shards fall to different nodes.
        Assert.NotEqual(owners[0], owners[1]);
    }

    [StoreFact]
    public async Task With_owners_a_node_that_joins_later_takes_over_the_instances_that_fall_to_it()
    {
        await using var nodes = await PostgresNodes.StartAsync(1, owners: true);
        string[] instances = ["user0", "user1"];
        foreach (var instance in instances)
        {
            using var put = await http.PutAsync(nodes.Url(nodes.Nodes[0], instance, "v"), Json("0"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            Assert.Equal(nodes.Nodes[0].Address, await nodes.OwnerOfAsync(instance));
        }

        var joined = nodes.StartNode();
        Assert.True(await joined.WaitUntilServingAsync(), "the second node did not start: " + joined.Errors);
        var written = 0;
        await EventuallyAsync(async () =>
        {
            foreach (var instance in instances)
            {
                using var put = await http.PutAsync(nodes.Url(nodes.Nodes[written % 2], instance, "v"), Json($"{++written}"));
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            }
            return await nodes.OwnerOfAsync("user0") != await nodes.OwnerOfAsync("user1");
        });

        foreach (var instance in instances)
        {
            var last = $"{written - (instance == "user0" ? 1 : 0)}";
            foreach (var node in nodes.Nodes)
                await EventuallyAsync(async () => await http.GetStringAsync(nodes.Url(node, instance, "v")) == last);
        }
    }

    [StoreFact]
    public async Task With_owners_nodes_whose_lease_sessions_end_give_their_instances_up_and_take_them_again_on_new_sessions()
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners: true);
        using (var first = await http.PutAsync(nodes.Url(nodes.Nodes[0], "user0", "v"), Json("0")))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var before = await LeaseMemberAsync(nodes, "user0");

        Assert.Equal(2L, await ScalarAsync(nodes,
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND application_name LIKE '% leases'"));

        var written = 0;
        await EventuallyAsync(async () =>
        {
            using var put = await http.PutAsync(nodes.Url(nodes.Nodes[++written % 2], "user0", "v"), Json($"{written}"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            return await LeaseMemberAsync(nodes, "user0") is { } now && now != before;
        });
        foreach (var node in nodes.Nodes)
            await EventuallyAsync(async () => await http.GetStringAsync(nodes.Url(node, "user0", "v")) == $"{written}");
    }

    private static async Task<int?> LeaseMemberAsync(PostgresNodes nodes, string instance) =>
        (int?)await ScalarAsync(nodes, $"SELECT member FROM db_owners WHERE instance = '{instance}'");

    private static async Task<object?> ScalarAsync(PostgresNodes nodes, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(nodes.ConnectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    [StoreFact]
    public async Task With_owners_a_stale_if_match_is_refused_on_either_node_with_the_current_value_and_tag()
    {
        await using var nodes = await PostgresNodes.StartAsync(2, owners: true);
        var (stale, _) = await TaggedAsync(nodes.Url(nodes.Nodes[0], "user0", "tagged"));
        using (var write = new HttpRequestMessage(HttpMethod.Put, nodes.Url(nodes.Nodes[1], "user0", "tagged")) { Content = Json("\"first\"") })
        {
            write.Headers.TryAddWithoutValidation("if-match", stale);
            using var written = await http.SendAsync(write);
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }
        var (current, _) = await TaggedAsync(nodes.Url(nodes.Nodes[1], "user0", "tagged"));

        foreach (var node in nodes.Nodes)
        {
            using var write = new HttpRequestMessage(HttpMethod.Put, nodes.Url(node, "user0", "tagged")) { Content = Json("\"lost\"") };
            write.Headers.TryAddWithoutValidation("if-match", stale);
            using var refused = await http.SendAsync(write);
            Assert.Equal(HttpStatusCode.PreconditionFailed, refused.StatusCode);
            Assert.Equal(current, refused.Headers.GetValues("ETag").Single());
            Assert.Equal("\"first\"", await refused.Content.ReadAsStringAsync());
        }
        Assert.NotEqual(stale, current);
    }

    [StoreTheory]
    [InlineData(true, "right", HttpStatusCode.OK)]
    [InlineData(true, "wrong", HttpStatusCode.Forbidden)]
    [InlineData(true, null, HttpStatusCode.Forbidden)]
    [InlineData(false, "right", HttpStatusCode.Forbidden)]
    public async Task The_internal_write_route_takes_only_writes_signed_with_the_node_secret(bool owners, string? secret, HttpStatusCode expected)
    {
        await using var nodes = await PostgresNodes.StartAsync(1, owners);
        var node = nodes.Nodes[0];
        var url = new Uri(node.Address, $"_node/db/default/internal.json?auth={Uri.EscapeDataString(nodes.AdminSecret)}");
        using var write = new HttpRequestMessage(HttpMethod.Put, url) { Content = Json("\"signed\"") };
        if (secret is not null)
            write.Headers.TryAddWithoutValidation("X-Node-Secret", secret == "right" ? nodes.NodeSecret : secret);

        using var response = await http.SendAsync(write);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? "\"signed\"" : "null", await http.GetStringAsync(nodes.Url(node, "default", "internal")));
    }

    private async Task<(string ETag, string Value)> TaggedAsync(Uri url)
    {
        using var read = new HttpRequestMessage(HttpMethod.Get, url);
        read.Headers.Add("X-Firebase-ETag", "true");
        using var response = await http.SendAsync(read);
        return (response.Headers.GetValues("ETag").Single(), await response.Content.ReadAsStringAsync());
    }

    private async Task IncrementAsync(Uri url)
    {
        using var read = new HttpRequestMessage(HttpMethod.Get, url);
        read.Headers.Add("X-Firebase-ETag", "true");
        using var first = await http.SendAsync(read);
        var (etag, value) = (first.Headers.GetValues("ETag").Single(), await first.Content.ReadAsStringAsync());
        for (var attempt = 0; attempt < 1000; attempt++)
        {
            var next = (value == "null" ? 0 : int.Parse(value, CultureInfo.InvariantCulture)) + 1;
            using var write = new HttpRequestMessage(HttpMethod.Put, url) { Content = Json($"{next}") };
            write.Headers.TryAddWithoutValidation("if-match", etag);
            using var response = await http.SendAsync(write);
            if (response.StatusCode == HttpStatusCode.OK)
                return;
            Assert.Equal(HttpStatusCode.PreconditionFailed, response.StatusCode);
            etag = response.Headers.GetValues("ETag").Single();
            value = await response.Content.ReadAsStringAsync();
        }
        Assert.Fail("An increment never committed.");
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    private static async Task EventuallyAsync(Func<Task<bool>> condition, Func<string>? state = null)
    {
        var deadline = TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromMinutes(2);
        while (!await condition())
        {
            Assert.True(TimeProvider.System.GetUtcNow().UtcDateTime < deadline, "timed out waiting" + (state is null ? "" : ": " + state()));
            await Task.Delay(50);
        }
    }

    public void Dispose() => http.Dispose();

}
