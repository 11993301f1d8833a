using System.Globalization;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Records;

/// <summary>The shipped rules for the player record, the score table, the attendance record and the account tables.</summary>
public abstract class PlayerRecordRulesTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : PlayerRecordRulesTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : PlayerRecordRulesTests(backend), IClassFixture<PostgresBackendFixture>;

    [StoreTheory]
    [InlineData("testuser", "users/{uid}", """{"state":{"bestScore":0,"guestNickname":"VEL1234567890","lastLoginTime":"3/7/2024 5:06:07 PM"},"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""")]
    [InlineData("user3", "users/{uid}/state/bestScore", "12")]
    [InlineData("testranking", "ranking/{uid}", "\"300,{now}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"0,{now-90s}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"999999999,{now+90s}\"")]
    [InlineData("attendancechecktest", "AttendanceCheck/{uid}", """{"score":100,"updateTime":1709831167000,"quotient":19790,"versionCode":1}""")]
    [InlineData("testnickname", "nicknames/{velmoId}", "\"Bellower\"")]
    [InlineData("testvelmoid", "velmoIds/{velmoId}/-A0000000000000000001", "\"{uid}\"")]
    public async Task The_games_own_writes_are_accepted(string instance, string template, string body)
    {
        var (uid, token, path) = await PlayerFor(template);
        body = WithTimes(body.Replace("{uid}", uid));

        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, path, token), body)).Status);
        Assert.NotEqual("null", await backend.GetJsonAsync(instance, path));
    }

    [StoreTheory]
    [InlineData("testuser", "users/{uid}/state/bestScore", "\"many\"")]
    [InlineData("testuser", "users/{uid}/state/guestNickname", "5")]
    [InlineData("testuser", "users/{uid}/state/lastLoginTime", "1709831167000")]
    [InlineData("testuser", "users/{uid}/lastUpdateDataTime", "true")]
    [InlineData("testranking", "ranking/{uid}", "300")]
    [InlineData("ranking", "ranking/{uid}", "\"999999,{now+400s}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"999999,9999999999999\"")]
    [InlineData("ranking", "ranking/{uid}", "\"300,{now-400s}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"-5,{now}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"1000000000,{now}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"007,{now}\"")]
    [InlineData("ranking", "ranking/{uid}", "\"300,{now}\\n\"")]
    [InlineData("ranking", "ranking/{uid}", "\"300,{now},1\"")]
    [InlineData("user3", "users/{uid}/state/bestScore", "1e300")]
    [InlineData("user3", "users/{uid}/state/bestScore", "-1")]
    [InlineData("user3", "users/{uid}/state/bestScore", "2.5")]
    [InlineData("attendancecheck", "AttendanceCheck/{uid}", """{"score":-3,"updateTime":1,"quotient":1,"versionCode":1}""")]
    [InlineData("nickname", "nicknames/{velmoId}", "\"Alice1\\n\"")]
    [InlineData("nickname", "nicknames/{velmoId}", "\"a\"")]
    [InlineData("nickname", "nicknames/{velmoId}", "\"two words\"")]
    [InlineData("nickname", "nicknames/{velmoId}", "\"FourteenChars1\"")]
    [InlineData("attendancechecktest", "AttendanceCheck/{uid}", """{"score":"100","updateTime":1,"quotient":1,"versionCode":1}""")]
    [InlineData("attendancechecktest", "AttendanceCheck/{uid}", """{"score":100,"bonus":1}""")]
    [InlineData("testnickname", "nicknames/{velmoId}", """{"name":"x"}""")]
    [InlineData("testnickname", "nicknames/{velmoId}", "\"%s\"")]
    [InlineData("testvelmoid", "velmoIds/{velmoId}/-A0000000000000000001", "\"someone-else\"")]
    public async Task Malformed_records_are_refused_and_nothing_is_written(string instance, string template, string body)
    {
        var (_, token, path) = await PlayerFor(template);
        body = WithTimes(body.Replace("%s", new string('n', 65)));

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, path, token), body)).Status);
        Assert.Equal("null", await backend.GetJsonAsync(instance, path));
    }

    [StoreFact]
    public async Task A_linked_uid_cannot_be_replaced_once_listed()
    {
        var (uid, token, velmoId) = await backend.PlatformPlayerAsync();
        var entry = backend.Url("testvelmoid", $"velmoIds/{velmoId}/-A0000000000000000001", token);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, entry, $"\"{uid}\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, entry, $"\"{uid}\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Delete, entry)).Status);
    }

    [StoreTheory]
    [InlineData("velmoid")]
    [InlineData("testvelmoid")]
    public async Task Only_an_accounts_own_players_list_their_uid_under_it(string instance)
    {
        var (uid, token, velmoId) = await backend.PlatformPlayerAsync();
        var (otherUid, otherToken, otherVelmoId) = await backend.PlatformPlayerAsync();
        var (guest, guestToken, _) = await backend.SignUpAsync();
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, backend.Url(instance, $"velmoIds/{otherVelmoId}", otherToken), $"\"{otherUid}\"")).Status);
        var listed = await backend.GetJsonAsync(instance, "velmoIds/" + otherVelmoId);

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Post, backend.Url(instance, $"velmoIds/{otherVelmoId}", token), $"\"{uid}\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Patch, backend.Url(instance, $"velmoIds/{otherVelmoId}", token),
            $$"""{"-Z0000000000000000001":"{{uid}}"}""")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Post, backend.Url(instance, $"velmoIds/{otherVelmoId}", guestToken), $"\"{guest}\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Post, backend.Url(instance, $"velmoIds/{velmoId}", guestToken), $"\"{guest}\"")).Status);
        Assert.Equal(listed, await backend.GetJsonAsync(instance, "velmoIds/" + otherVelmoId));

        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, backend.Url(instance, $"velmoIds/{velmoId}", token), $"\"{uid}\"")).Status);
        Assert.Contains($"\"{uid}\"", await backend.GetJsonAsync(instance, "velmoIds/" + velmoId));
    }

    [StoreTheory]
    [InlineData("nickname")]
    [InlineData("testnickname")]
    public async Task Only_an_accounts_own_players_set_its_nickname(string instance)
    {
        var (_, token, velmoId) = await backend.PlatformPlayerAsync();
        var (_, otherToken, otherVelmoId) = await backend.PlatformPlayerAsync();
        var (_, guestToken, _) = await backend.SignUpAsync();
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, $"nicknames/{otherVelmoId}", otherToken), "\"Marigold\"")).Status);

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, $"nicknames/{otherVelmoId}", token), "\"Taken\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Delete, backend.Url(instance, $"nicknames/{otherVelmoId}", token))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Patch, backend.Url(instance, "nicknames", token), $$"""{"{{otherVelmoId}}":"Taken"}""")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, $"nicknames/{velmoId}", guestToken), "\"Guest\"")).Status);
        Assert.Equal("\"Marigold\"", await backend.GetJsonAsync(instance, "nicknames/" + otherVelmoId));

        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, $"nicknames/{velmoId}", token), "\"Bellower\"")).Status);
        Assert.Equal("\"Bellower\"", await backend.GetJsonAsync(instance, "nicknames/" + velmoId));
    }

    [StoreFact]
    public async Task Other_players_records_and_attendance_are_private_but_the_tables_are_shared()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (other, otherToken, _) = await backend.SignUpAsync();
        await backend.SendAsync(HttpMethod.Put, backend.Url("attendancecheck", $"AttendanceCheck/{other}", otherToken), """{"score":1}""");

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("attendancecheck", $"AttendanceCheck/{other}", token))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", $"users/{other}", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", $"users/{uid}", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("ranking", "ranking", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("nickname", "nicknames/vc-x", token))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("ranking", "ranking"))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", $"users/{uid}"))).Status);
    }

    [StoreTheory]
    [InlineData("velmoid", "user5")]
    [InlineData("testvelmoid", "testuser")]
    public async Task A_record_is_read_by_the_uids_linked_to_its_account_and_by_no_other_player(string table, string shard)
    {
        // A player deletes its cloud account and signs in again with the same identity: a new uid of the same account.
        var subject = "returning-" + Guid.NewGuid().ToString("N");
        var (first, firstToken, velmoId) = await backend.PlatformPlayerAsync(subject);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url(shard, $"users/{first}", firstToken), """{"state":{"bestScore":7}}""")).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, backend.Url(table, $"velmoIds/{velmoId}", firstToken), $"\"{first}\"")).Status);
        var deleted = await backend.SendAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, "identitytoolkit/v1/accounts:delete"),
            $$"""{"idToken":"{{firstToken}}"}""");
        Assert.Equal(200, deleted.Status);
        var (second, secondToken, sameAccount) = await backend.PlatformPlayerAsync(subject);
        var (_, strangerToken, _) = await backend.PlatformPlayerAsync();
        var (_, guestToken, _) = await backend.SignUpAsync();

        Assert.Equal((velmoId, true), (sameAccount, second != first));
        var (status, body) = await backend.SendAsync(HttpMethod.Get, backend.Url(shard, $"users/{first}", secondToken));
        Assert.Equal((200, """{"state":{"bestScore":7}}"""), (status, body));
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url(shard, $"users/{first}", strangerToken))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url(shard, $"users/{first}", guestToken))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url(shard, $"users/{first}/state/bestScore", secondToken), "9")).Status);
    }

    /// <summary>Puts the backend's clock into a body: {now}, {now+90s}, {now-400s}.</summary>
    private string WithTimes(string body) => System.Text.RegularExpressions.Regex.Replace(body, @"\{now(?:(?<sign>[+-])(?<s>\d+)s)?\}", m =>
        (backend.Now() + (m.Groups["s"].Success ? (m.Groups["sign"].Value == "-" ? -1 : 1) * long.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture) * 1000 : 0))
            .ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A guest for the player's own records; a platform account's player where the path names an account.</summary>
    private async Task<(string Uid, string Token, string Path)> PlayerFor(string template)
    {
        if (template.Contains("{velmoId}"))
        {
            var (uid, token, velmoId) = await backend.PlatformPlayerAsync();
            return (uid, token, template.Replace("{velmoId}", velmoId));
        }
        var (guest, guestToken, _) = await backend.SignUpAsync();
        return (guest, guestToken, template.Replace("{uid}", guest));
    }
}
