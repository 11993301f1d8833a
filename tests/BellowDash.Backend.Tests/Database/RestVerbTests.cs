using System.Globalization;
using System.Text.Json;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

public abstract class RestVerbTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : RestVerbTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : RestVerbTests(backend), IClassFixture<PostgresBackendFixture>;

    private static readonly HttpMethod Patch = HttpMethod.Patch;

    [StoreFact]
    public async Task Put_get_patch_delete_round_trip_below_the_users_own_record()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var record = $"users/{uid}";

        var put = await backend.SendAsync(HttpMethod.Put, backend.Url("user1", record, token), """{"state":{"bestScore":3,"guestNickname":"VEL1"},"old":true}""");
        Assert.Equal((200, """{"old":true,"state":{"bestScore":3,"guestNickname":"VEL1"}}"""), put);

        var patch = await backend.SendAsync(Patch, backend.Url("user1", record, token), """{"state/bestScore":7,"old":null}""");
        Assert.Equal(200, patch.Status);
        Assert.Equal("""{"state":{"bestScore":7,"guestNickname":"VEL1"}}""", (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", record, token))).Body);

        Assert.Equal("""{"state":true}""", (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", record, token, "shallow=true"))).Body);
        Assert.Equal("7", (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", record + "/state/bestScore", token, "shallow=true"))).Body);

        Assert.Equal((200, "null"), await backend.SendAsync(HttpMethod.Delete, backend.Url("user1", record + "/state", token)));
        Assert.Equal((200, "null"), await backend.SendAsync(HttpMethod.Get, backend.Url("user1", record, token)));
    }

    [StoreTheory]
    [InlineData("[1,2,3]", "[1,2,3]")]
    [InlineData("""{"a":{}}""", "null")]
    [InlineData("""{"a":{"b":null}}""", "null")]
    [InlineData("1.0", "1")]
    [InlineData("\"text\"", "\"text\"")]
    [InlineData("""{"2":"b","10":"c","1":"a","x":0}""", """{"1":"a","2":"b","10":"c","x":0}""")]
    public async Task Values_are_stored_the_way_the_database_keeps_them(string written, string readBack)
    {
        var path = "probe/" + Guid.NewGuid().ToString("N");
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url("default", path, backend.AdminSecret), written)).Status);
        Assert.Equal(readBack, await backend.GetJsonAsync("default", path));
    }

    [StoreFact]
    public async Task Silent_print_answers_204_and_server_timestamp_is_filled_in()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var before = backend.Now();
        var (status, body) = await backend.SendAsync(HttpMethod.Put, backend.Url("user2", $"users/{uid}/t", token, "print=silent"), """{".sv":"timestamp"}""");
        Assert.Equal((204, ""), (status, body));
        var stored = long.Parse(await backend.GetJsonAsync("user2", $"users/{uid}/t"), CultureInfo.InvariantCulture);
        Assert.InRange(stored, before, backend.Now());
    }

    [StoreFact]
    public async Task Post_creates_children_whose_keys_sort_in_creation_order()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var names = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            var (status, body) = await backend.SendAsync(HttpMethod.Post, backend.Url("user3", $"users/{uid}/log", token), i.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(200, status);
            names.Add(JsonDocument.Parse(body).RootElement.GetProperty("name").GetString()!);
        }
        Assert.All(names, n => Assert.Equal(20, n.Length));
        Assert.Equal(names, names.Order(StringComparer.Ordinal));
        Assert.Equal(names.Count, names.Distinct().Count());

        using var stored = JsonDocument.Parse(await backend.GetJsonAsync("user3", $"users/{uid}/log"));
        Assert.Equal(Enumerable.Range(0, 60), stored.RootElement.EnumerateObject().Select(p => p.Value.GetInt32()));
    }

    [StoreFact]
    public async Task Etag_conditional_put_writes_on_match_and_answers_412_with_the_current_value_otherwise()
    {
        var url = backend.Url("default", "cond/" + Guid.NewGuid().ToString("N"), backend.AdminSecret);
        var (etagOfNothing, _) = await ReadWithETag(url);
        Assert.Equal("null_etag", etagOfNothing);

        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, url, "1", ("if-match", etagOfNothing))).Status);
        var again = await backend.SendAsync(HttpMethod.Put, url, "2", ("if-match", etagOfNothing));
        Assert.Equal((412, "1"), again);

        var (etagOfOne, value) = await ReadWithETag(url);
        Assert.Equal("1", value);
        Assert.NotEqual(etagOfNothing, etagOfOne);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, url, "2", ("if-match", etagOfOne))).Status);
        Assert.Equal("2", (await backend.SendAsync(HttpMethod.Get, url)).Body);
    }

    [StoreFact]
    public async Task Fifty_concurrent_transactions_on_one_counter_end_at_fifty()
    {
        var url = backend.Url("default", "counter/" + Guid.NewGuid().ToString("N"), backend.AdminSecret);
        await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => Increment(url))));
        Assert.Equal("50", (await backend.SendAsync(HttpMethod.Get, url)).Body);
    }

    private async Task Increment(Uri url)
    {
        var (etag, value) = await ReadWithETag(url);
        for (var attempt = 0; attempt < 500; attempt++)
        {
            var next = (value == "null" ? 0 : int.Parse(value, CultureInfo.InvariantCulture)) + 1;
            using var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = new StringContent(next.ToString(CultureInfo.InvariantCulture)) };
            request.Headers.TryAddWithoutValidation("if-match", etag);
            using var response = await backend.Http.SendAsync(request);
            if ((int)response.StatusCode == 200)
                return;
            Assert.Equal(412, (int)response.StatusCode);
            etag = response.Headers.ETag?.Tag ?? response.Headers.GetValues("ETag").Single();
            value = await response.Content.ReadAsStringAsync();
        }
        Assert.Fail("The transaction never committed.");
    }

    private async Task<(string ETag, string Value)> ReadWithETag(Uri url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add("X-Firebase-ETag", "true");
        using var response = await backend.Http.SendAsync(request);
        return (response.Headers.GetValues("ETag").Single(), await response.Content.ReadAsStringAsync());
    }

    [StoreFact]
    public async Task Queries_order_filter_and_limit_children()
    {
        var path = "lists/" + Guid.NewGuid().ToString("N") + "/scores";
        await backend.SendAsync(HttpMethod.Put, backend.Url(BackendFixture.QueryInstance, path, backend.AdminSecret),
            """{"a":{"s":5},"b":{"s":1},"c":{"s":9},"d":{"s":3}}""");
        var top = await backend.SendAsync(HttpMethod.Get, backend.Url(BackendFixture.QueryInstance, path, backend.AdminSecret, "orderBy=%22s%22&limitToLast=2"));
        Assert.Equal("""{"a":{"s":5},"c":{"s":9}}""", top.Body);
        var range = await backend.SendAsync(HttpMethod.Get, backend.Url(BackendFixture.QueryInstance, path, backend.AdminSecret, "orderBy=%22$key%22&startAt=%22b%22&endAt=%22c%22"));
        Assert.Equal("""{"b":{"s":1},"c":{"s":9}}""", range.Body);
        Assert.Equal(400, (await backend.SendAsync(HttpMethod.Get, backend.Url(BackendFixture.QueryInstance, path, backend.AdminSecret, "limitToFirst=1"))).Status);
    }
}
