using System.Text.Json;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

public abstract class StreamingTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : StreamingTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : StreamingTests(backend), IClassFixture<PostgresBackendFixture>;

    [StoreFact]
    public async Task A_stream_starts_with_the_value_then_sees_puts_and_patches_below_and_above_it()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        await backend.SendAsync(HttpMethod.Put, backend.Url("user8", $"users/{uid}", token), """{"state":{"bestScore":1}}""");
        await using var stream = await EventStream.OpenAsync(backend.Http, backend.Url("user8", $"users/{uid}/state", token));

        Assert.Equal(("put", "/", """{"bestScore":1}"""), await stream.NextDataAsync());

        await backend.SendAsync(HttpMethod.Put, backend.Url("user8", $"users/{uid}/state/bestScore", token), "2");
        Assert.Equal(("put", "/bestScore", "2"), await stream.NextDataAsync());

        await backend.SendAsync(HttpMethod.Patch, backend.Url("user8", $"users/{uid}/state", token), """{"bestScore":3,"guestNickname":"VEL"}""");
        Assert.Equal(("patch", "/", """{"bestScore":3,"guestNickname":"VEL"}"""), await stream.NextDataAsync());

        // A multi-path update at the root reaches the stream as a patch relative to it.
        await backend.SendAsync(HttpMethod.Patch, backend.Url("user8", "", token), $$"""{"users/{{uid}}/state/bestScore":4,"users/{{uid}}/other":1}""");
        Assert.Equal(("patch", "/", """{"bestScore":4}"""), await stream.NextDataAsync());

        // A write above the stream's location arrives as a put of the whole new value.
        await backend.SendAsync(HttpMethod.Put, backend.Url("user8", $"users/{uid}", token), """{"state":{"bestScore":5}}""");
        Assert.Equal(("put", "/", """{"bestScore":5}"""), await stream.NextDataAsync());
    }

    [StoreFact]
    public async Task Streams_opened_during_a_burst_of_writes_miss_none_of_them()
    {
        var location = "burst/" + Guid.NewGuid().ToString("N");
        var url = backend.Url("default", location, backend.AdminSecret);
        var written = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                Assert.Equal(200, (await backend.SendAsync(HttpMethod.Patch, url, $$"""{"w{{w}}-{{i}}":{{i}}}""")).Status);
                written.Add($"w{w}-{i}");
            }
        })).ToList();
        var streams = new List<EventStream>();
        for (var s = 0; s < 30; s++)
            streams.Add(await EventStream.OpenAsync(backend.Http, url));
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        foreach (var stream in streams)
        {
            // The stream's mirror of the location: its first put, then each patch's keys.
            var keys = new HashSet<string>();
            while (!written.All(keys.Contains))
            {
                var (name, _, data) = await stream.NextDataAsync();
                using var value = JsonDocument.Parse(data);
                if (name == "put")
                    keys.Clear();
                if (value.RootElement.ValueKind == JsonValueKind.Object)
                    keys.UnionWith(value.RootElement.EnumerateObject().Select(p => p.Name));
            }
            await stream.DisposeAsync();
        }
    }

    [StoreFact]
    public async Task One_write_reaches_streams_above_at_and_below_it_each_in_its_own_form_and_alike_at_one_location()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var locations = new[] { $"users/{uid}", $"users/{uid}/state", $"users/{uid}/state", $"users/{uid}/state/bestScore" };
        var streams = new List<EventStream>();
        foreach (var location in locations)
        {
            var stream = await EventStream.OpenAsync(backend.Http, backend.Url("user8", location, token));
            await stream.NextDataAsync();
            streams.Add(stream);
        }

        await backend.SendAsync(HttpMethod.Patch, backend.Url("user8", "", token), $$"""{"users/{{uid}}/state/bestScore":7}""");

        Assert.Equal(("patch", "/", """{"state/bestScore":7}"""), await streams[0].NextDataAsync());
        Assert.Equal(("patch", "/", """{"bestScore":7}"""), await streams[1].NextDataAsync());
        Assert.Equal(("patch", "/", """{"bestScore":7}"""), await streams[2].NextDataAsync());
        Assert.Equal(("put", "/", "7"), await streams[3].NextDataAsync());
        foreach (var stream in streams)
            await stream.DisposeAsync();
    }

    [StoreFact]
    public async Task Writes_beside_a_stream_are_not_sent_to_it()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        await using var stream = await EventStream.OpenAsync(backend.Http, backend.Url("user8", $"users/{uid}/a", token));
        Assert.Equal(("put", "/", "null"), await stream.NextDataAsync());

        await backend.SendAsync(HttpMethod.Put, backend.Url("user8", $"users/{uid}/ab", token), "1");
        await backend.SendAsync(HttpMethod.Patch, backend.Url("user8", $"users/{uid}", token), """{"b":2,"c/d":3}""");
        await backend.SendAsync(HttpMethod.Put, backend.Url("user8", $"users/{uid}/a/x", token), "4");

        Assert.Equal(("put", "/x", "4"), await stream.NextDataAsync());
    }

    [StoreFact]
    public async Task Every_listener_of_a_location_gets_the_event()
    {
        var path = "fanout/" + Guid.NewGuid().ToString("N");
        var streams = new List<EventStream>();
        for (var i = 0; i < 20; i++)
        {
            var stream = await EventStream.OpenAsync(backend.Http, backend.Url("default", path, backend.AdminSecret));
            Assert.Equal(("put", "/", "null"), await stream.NextDataAsync());
            streams.Add(stream);
        }
        // Delivery only: how fast it arrives is the benchmark's to measure.
        await backend.SendAsync(HttpMethod.Put, backend.Url("default", path + "/n", backend.AdminSecret), "42");
        foreach (var stream in streams)
            Assert.Equal(("put", "/n", "42"), await stream.NextDataAsync());
        foreach (var stream in streams)
            await stream.DisposeAsync();
    }

    [StoreFact]
    public async Task An_idle_stream_gets_keep_alives_and_an_expired_token_ends_it_with_auth_revoked()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        await using var stream = await EventStream.OpenAsync(backend.Http, backend.Url("user9", $"users/{uid}", token));
        Assert.Equal("put", (await stream.NextAsync()).Event);
        Assert.Equal(("keep-alive", "null"), await stream.NextAsync());

        using var later = backend.Advance(TimeSpan.FromHours(2));
        var next = await stream.NextAsync();
        while (next.Event == "keep-alive")
            next = await stream.NextAsync();
        Assert.Equal("auth_revoked", next.Event);
    }

    [StoreFact]
    public async Task A_stream_the_rules_do_not_allow_is_refused()
    {
        var (_, token, _) = await backend.SignUpAsync();
        var (other, _, _) = await backend.SignUpAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, backend.Url("attendancecheck", $"AttendanceCheck/{other}", token));
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var response = await backend.Http.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
    }
}
