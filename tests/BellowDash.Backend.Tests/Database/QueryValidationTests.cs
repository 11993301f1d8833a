using System.Text.Json;
using BellowDash.Backend.Database;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// Query parameters the hosted service refuses: an ordering the rules declare no index for, and a malformed or too
/// long read timeout. The fixture's "queries" instance indexes "s" and the value of every "lists/{uid}/{list}".
/// </summary>
public sealed class QueryValidationTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    public static TheoryData<string, string, string, string?> Orderings => new()
    {
        // instance, location, orderBy, the ".indexOn" entry the answer asks for (null: answered)
        { BackendFixture.QueryInstance, "lists/u1/scores", "s", null },
        { BackendFixture.QueryInstance, "lists/u1/scores", "/s", null },
        { BackendFixture.QueryInstance, "lists/u1/scores", "$value", null },
        { BackendFixture.QueryInstance, "lists/u1/scores", "$key", null },
        { BackendFixture.QueryInstance, "lists/u1/scores", "$priority", null },
        { BackendFixture.QueryInstance, "lists/u1/scores", "t", "t" },
        { BackendFixture.QueryInstance, "lists/u1/scores", "s/deeper", "s/deeper" },
        // The index is declared one level down, and an index of another location does not count.
        { BackendFixture.QueryInstance, "lists/u1", "s", "s" },
        { BackendFixture.QueryInstance, "lists/u1/scores/a", "s", "s" },
        // The shipped player rules: the game orders nothing, so nothing is indexed.
        { "ranking", "ranking", "$value", ".value" },
        { "user3", "users/u1", "state/bestScore", "state/bestScore" },
        { "default", "", "$key", null },
        { "default", "", "score", "score" },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public async Task Ordering_by_a_child_or_the_value_needs_an_index_in_the_rules_even_for_the_administrator(
        string instance, string location, string orderBy, string? missing)
    {
        var query = "orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(orderBy)) + "&limitToFirst=5";
        var (status, body) = await backend.SendAsync(HttpMethod.Get, backend.Url(instance, location, backend.AdminSecret, query));

        if (missing is null)
            Assert.Equal(200, status);
        else
            Assert.Equal((400, $"Index not defined, add \".indexOn\": \"{missing}\", for path \"/{location}\", to the rules"), (status, Error(body)));
    }

    [Fact]
    public async Task A_player_gets_the_indexed_query_answered_and_the_unindexed_one_refused()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var list = $"lists/{uid}/scores";
        await backend.SendAsync(HttpMethod.Put, backend.Url(BackendFixture.QueryInstance, list, token), """{"a":{"s":5},"b":{"s":1},"c":{"s":9}}""");

        var top = await backend.SendAsync(HttpMethod.Get, backend.Url(BackendFixture.QueryInstance, list, token, "orderBy=%22s%22&limitToLast=1"));
        var other = await backend.SendAsync(HttpMethod.Get, backend.Url(BackendFixture.QueryInstance, list, token, "orderBy=%22t%22&limitToLast=1"));

        Assert.Equal((200, """{"c":{"s":9}}"""), top);
        Assert.Equal(400, other.Status);
        Assert.StartsWith("Index not defined", Error(other.Body));
    }

    [Theory]
    [InlineData("1s")]
    [InlineData("3s")]
    [InlineData("1min")]
    [InlineData("15min")]
    [InlineData("900s")]
    [InlineData("900000ms")]
    public async Task A_read_timeout_of_a_whole_number_of_ms_s_or_min_up_to_15_minutes_is_accepted(string timeout)
    {
        var (status, _) = await backend.SendAsync(HttpMethod.Get, backend.Url("default", "", backend.AdminSecret, "timeout=" + timeout));

        Assert.Equal(200, status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("s")]
    [InlineData("3h")]
    [InlineData("3 s")]
    [InlineData("3S")]
    [InlineData("1.5s")]
    [InlineData("-1s")]
    [InlineData("0ms")]
    [InlineData("16min")]
    [InlineData("901s")]
    [InlineData("900001ms")]
    [InlineData("999999999999min")]
    [InlineData("99999999999999999999ms")]
    public async Task A_malformed_or_too_long_timeout_is_refused_in_the_database_error_shape(string timeout)
    {
        var (status, body) = await backend.SendAsync(HttpMethod.Get,
            backend.Url("default", "", backend.AdminSecret, "timeout=" + Uri.EscapeDataString(timeout)));

        Assert.Equal((400, ReadTimeout.Invalid), (status, Error(body)));
    }

    [Fact]
    public async Task A_write_with_a_malformed_timeout_is_refused_and_writes_nothing()
    {
        var path = "timeouts/" + Guid.NewGuid().ToString("N");
        var (status, _) = await backend.SendAsync(HttpMethod.Put, backend.Url("default", path, backend.AdminSecret, "timeout=soon"), "1");

        Assert.Equal(400, status);
        Assert.Equal("null", await backend.GetJsonAsync("default", path));
    }

    private static string Error(string body) => JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()!;
}
