using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

public abstract class RulesAndValidationTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : RulesAndValidationTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : RulesAndValidationTests(backend), IClassFixture<PostgresBackendFixture>;

    [StoreTheory]
    [InlineData("users/{other}/state/bestScore")]
    [InlineData("ranking/{other}")]
    [InlineData("AttendanceCheck/{other}/score")]
    [InlineData("somewhereElse/{uid}")]
    public async Task A_player_cannot_write_outside_its_own_uid(string template)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (other, _, _) = await backend.SignUpAsync();
        var path = template.Replace("{uid}", uid).Replace("{other}", other);
        var (status, body) = await backend.SendAsync(HttpMethod.Put, backend.Url("user4", path, token), "\"100,1\"");
        Assert.Equal(401, status);
        Assert.Equal("""{"error":"Permission denied"}""", body);
        Assert.Equal("null", await backend.GetJsonAsync("user4", path));
    }

    [StoreFact]
    public async Task A_player_writes_its_own_records_and_reads_the_shared_tables()
    {
        var (uid, token, velmoId) = await backend.PlatformPlayerAsync();
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Patch, backend.Url("ranking", "", token), $$"""{"ranking/{{uid}}/":"12,{{backend.Now()}}"}""")).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url("attendancecheck", $"AttendanceCheck/{uid}", token), """{"score":3}""")).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, backend.Url("velmoid", "velmoIds/" + velmoId, token), $"\"{uid}\"")).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("ranking", "ranking", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("velmoid", "velmoIds/v-1", token))).Status);
    }

    [StoreFact]
    public async Task A_player_cannot_list_someone_elses_uid_in_the_platform_table()
    {
        var (_, token, _) = await backend.SignUpAsync();
        var (other, _, _) = await backend.SignUpAsync();
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Post, backend.Url("velmoid", "velmoIds/v-2", token), $"\"{other}\"")).Status);
    }

    [StoreFact]
    public async Task Common_is_readable_without_sign_in_but_not_writable_by_players()
    {
        var (_, token, _) = await backend.SignUpAsync();
        var (status, body) = await backend.SendAsync(HttpMethod.Get, backend.Url("common", ""));
        Assert.Equal(200, status);
        Assert.Contains("\"aosVer\":\"1.0.0\"", body);
        Assert.Contains("\"attendanceCheck\":{\"addUtcTime\":0,\"duration\":24,\"versionCode\":1}", body);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url("common", "aosVer", token), "\"0.0.1\"")).Status);
    }

    [StoreTheory]
    [InlineData("GET", null)]
    [InlineData("PUT", "1")]
    public async Task Requests_without_a_token_are_refused(string method, string? body)
    {
        var (uid, _, _) = await backend.SignUpAsync();
        var (status, _) = await backend.SendAsync(new HttpMethod(method), backend.Url("user5", $"users/{uid}"), body);
        Assert.Equal(401, status);
    }

    [StoreFact]
    public async Task Expired_and_forged_tokens_are_refused()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var forged = token[..^4] + (token[^4..] == "AAAA" ? "BBBB" : "AAAA");
        Assert.Equal((401, """{"error":"Could not parse auth token."}"""),
            await backend.SendAsync(HttpMethod.Put, backend.Url("user5", $"users/{uid}/x", forged), "1"));

        using (backend.Advance(TimeSpan.FromHours(2)))
        {
            Assert.Equal((401, """{"error":"Auth token is expired"}"""),
                await backend.SendAsync(HttpMethod.Put, backend.Url("user5", $"users/{uid}/x", token), "1"));
        }
        Assert.Equal("null", await backend.GetJsonAsync("user5", $"users/{uid}/x"));
    }

    [StoreFact]
    public async Task A_token_that_has_been_used_is_refused_once_it_expires()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url("user5", $"users/{uid}/y", token), "1")).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("user5", $"users/{uid}/y", token))).Status);

        using (backend.Advance(TimeSpan.FromHours(2)))
        {
            Assert.Equal((401, """{"error":"Auth token is expired"}"""),
                await backend.SendAsync(HttpMethod.Put, backend.Url("user5", $"users/{uid}/y", token), "2"));
            Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("user5", $"users/{uid}/y", token))).Status);
        }
        Assert.Equal("1", await backend.GetJsonAsync("user5", $"users/{uid}/y"));
    }

    [StoreFact]
    public async Task A_multi_path_update_with_one_refused_path_writes_nothing()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (other, _, _) = await backend.SignUpAsync();
        var body = $$"""{"users/{{uid}}/state/bestScore":9,"users/{{other}}/state/bestScore":9}""";
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Patch, backend.Url("user6", "", token), body)).Status);
        Assert.Equal("null", await backend.GetJsonAsync("user6", $"users/{uid}"));
        Assert.Equal("null", await backend.GetJsonAsync("user6", $"users/{other}"));
    }

    public static TheoryData<string, string, string, int> BadWrites() => new()
    {
        { "PUT", "x", "{\"a\":", 400 },
        { "PUT", "x", "", 400 },
        { "PUT", "x", """{"bad.key":1}""", 400 },
        { "PUT", "x", """{"a":{"b$":1}}""", 400 },
        { "PUT", "x", """{"a":{"#":1}}""", 400 },
        { "PUT", "x", """{"a":{".sv":"tomorrow"}}""", 400 },
        { "PUT", "x", Deep(33), 400 },
        { "PUT", "x", "\"" + new string('s', 17 * 1024) + "\"", 413 },
        { "PUT", "x", "[\"" + string.Join("\",\"", Enumerable.Repeat(new string('s', 1000), 80)) + "\"]", 413 },
        { "PATCH", "", """{"x/a":1,"x/b]":2}""", 400 },
        { "PATCH", "", """{"x":1,"x/b":2}""", 400 },
        { "PATCH", "", "[1,2]", 400 },
    };

    private static string Deep(int levels) => string.Concat(Enumerable.Repeat("{\"k\":", levels)) + "1" + new string('}', levels);

    [StoreTheory]
    [MemberData(nameof(BadWrites))]
    public async Task Malformed_bodies_bad_keys_and_oversized_values_are_refused_with_nothing_written(string method, string at, string body, int expected)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var record = $"users/{uid}";
        var (status, answer) = await backend.SendAsync(new HttpMethod(method), backend.Url("user7", at.Length == 0 ? record : record + "/" + at, token), body);
        Assert.Equal(expected, status);
        Assert.StartsWith("{\"error\":", answer);
        Assert.Equal("null", await backend.GetJsonAsync("user7", record));
    }

    [StoreTheory]
    [InlineData("users/a.b")]
    [InlineData("users/[x]")]
    public async Task Bad_keys_in_the_address_are_refused(string path)
    {
        var (status, _) = await backend.SendAsync(HttpMethod.Put, backend.Url("user7", path, backend.AdminSecret), "1");
        Assert.Equal(400, status);
    }

    [StoreFact]
    public async Task An_unknown_instance_answers_404()
    {
        Assert.Equal(404, (await backend.SendAsync(HttpMethod.Get, backend.Url("nosuchdb", ""))).Status);
    }
}
