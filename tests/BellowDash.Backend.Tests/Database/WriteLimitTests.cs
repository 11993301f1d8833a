using System.Text;
using System.Text.Json.Nodes;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// The bounds on one write and on one player's data: past them a write is refused with 413 before it reaches the
/// store, nothing of it is kept, and other players go on as before. The administrator is not bound.
/// </summary>
public abstract class WriteLimitTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : WriteLimitTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : WriteLimitTests(backend), IClassFixture<PostgresBackendFixture>;

    private static string Leaves(int count) =>
        new JsonObject(Enumerable.Range(0, count).Select(i => KeyValuePair.Create<string, JsonNode?>("k" + i, i))).ToJsonString();

    [StoreTheory]
    [InlineData("PUT", 1000, 200)]
    [InlineData("PUT", 1001, 413)]
    [InlineData("POST", 1001, 413)]
    [InlineData("PATCH", 1001, 413)]
    public async Task A_players_write_holds_at_most_the_leaf_limit(string method, int leaves, int expected)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var path = $"users/{uid}/bulk";
        var body = method == "PATCH"
            ? Leaves(leaves).Replace("\"k", "\"part/k")
            : Leaves(leaves);

        var (status, answer) = await backend.SendAsync(new HttpMethod(method), backend.Url("user2", path, token), body);

        Assert.Equal(expected, status);
        if (expected == 413)
        {
            Assert.StartsWith("{\"error\":", answer);
            Assert.Equal("null", await backend.GetJsonAsync("user2", path));
        }
    }

    [StoreFact]
    public async Task The_administrator_may_write_more_leaves_than_a_player()
    {
        var (status, _) = await backend.SendAsync(HttpMethod.Put, backend.Url("user2", "imported", backend.AdminSecret), Leaves(3000));
        Assert.Equal(200, status);
    }

    [StoreFact]
    public async Task A_player_cannot_keep_more_than_its_data_limit_and_gets_room_back_by_deleting()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (other, otherToken, _) = await backend.SignUpAsync();
        var chunk = "\"" + new string('x', 10 * 1024) + "\"";
        Uri Part(string who, string t, int i) => backend.Url("user3", $"users/{who}/parts/p{i}", t);

        // 32 KiB hold three 10 KiB parts; the fourth would pass the limit.
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, Part(uid, token, i), chunk)).Status);
        var (status, body) = await backend.SendAsync(HttpMethod.Put, Part(uid, token, 3), chunk);
        Assert.Equal(413, status);
        Assert.StartsWith("{\"error\":", body);
        Assert.Equal("null", await backend.GetJsonAsync("user3", $"users/{uid}/parts/p3"));

        // Someone else's data is their own to fill.
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, Part(other, otherToken, 0), chunk)).Status);

        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Delete, Part(uid, token, 0))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, Part(uid, token, 3), chunk)).Status);
    }

    [StoreFact]
    public async Task Players_filling_their_data_at_once_are_each_held_to_their_own_limit()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => backend.SignUpAsync()));
        var chunk = "\"" + new string('y', 6 * 1024) + "\"";

        // Each player sends eight 6 KiB parts at once; 32 KiB hold five of them, whatever the order they land in.
        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 8).Select(async i =>
            (p.Uid, (await backend.SendAsync(HttpMethod.Put, backend.Url("user6", $"users/{p.Uid}/parts/p{i}", p.IdToken), chunk)).Status))));

        foreach (var player in answers.GroupBy(a => a.Uid))
        {
            Assert.Equal(5, player.Count(a => a.Status == 200));
            Assert.Equal(3, player.Count(a => a.Status == 413));
        }
    }

    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_database_body_past_the_limit_is_refused_with_413_however_it_is_sent(bool chunked)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var body = Encoding.UTF8.GetBytes("\"" + new string('z', 65 * 1024) + "\"");

        var (status, answer) = await backend.SendBytesAsync(HttpMethod.Put, backend.Url("user7", $"users/{uid}/big", token), body, chunked);

        Assert.Equal(413, status);
        Assert.Equal("{\"error\":\"The request body is too large.\"}", answer);
    }
}
