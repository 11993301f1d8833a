using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Records;

/// <summary>The shipped rules for the player record, the score table, the attendance record and the account tables.</summary>
public sealed class PlayerRecordRulesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Theory]
    [InlineData("testuser", "users/{uid}", """{"state":{"bestScore":0,"guestNickname":"VEL1234567890","lastLoginTime":"3/7/2024 5:06:07 PM"},"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""")]
    [InlineData("user3", "users/{uid}/state/bestScore", "12")]
    [InlineData("testranking", "ranking/{uid}", "\"300,1709831167000\"")]
    [InlineData("attendancechecktest", "AttendanceCheck/{uid}", """{"score":100,"updateTime":1709831167000,"quotient":19790,"versionCode":1}""")]
    [InlineData("testnickname", "nicknames/vc-{uid}", "\"Bellower\"")]
    public async Task The_games_own_writes_are_accepted(string instance, string template, string body)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var path = template.Replace("{uid}", uid);

        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, path, token), body)).Status);
        Assert.NotEqual("null", await backend.GetJsonAsync(instance, path));
    }

    [Theory]
    [InlineData("testuser", "users/{uid}/state/bestScore", "\"many\"")]
    [InlineData("testuser", "users/{uid}/state/guestNickname", "5")]
    [InlineData("testuser", "users/{uid}/state/lastLoginTime", "1709831167000")]
    [InlineData("testuser", "users/{uid}/lastUpdateDataTime", "true")]
    [InlineData("testranking", "ranking/{uid}", "300")]
    [InlineData("attendancechecktest", "AttendanceCheck/{uid}", """{"score":"100","updateTime":1,"quotient":1,"versionCode":1}""")]
    [InlineData("attendancechecktest", "AttendanceCheck/{uid}", """{"score":100,"bonus":1}""")]
    [InlineData("testnickname", "nicknames/vc-{uid}", """{"name":"x"}""")]
    [InlineData("testvelmoid", "velmoIds/vc-{uid}/-A0000000000000000001", "\"someone-else\"")]
    public async Task Malformed_records_are_refused_and_nothing_is_written(string instance, string template, string body)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var path = template.Replace("{uid}", uid);

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, path, token), body)).Status);
        Assert.Equal("null", await backend.GetJsonAsync(instance, path));
    }

    [Fact]
    public async Task A_linked_uid_cannot_be_replaced_once_listed()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var entry = backend.Url("testvelmoid", $"velmoIds/vc-{uid}/-A0000000000000000001", token);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, entry, $"\"{uid}\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, entry, $"\"{uid}\"")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Delete, entry)).Status);
    }

    [Fact]
    public async Task Other_players_records_and_attendance_are_private_but_the_tables_are_shared()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (other, otherToken, _) = await backend.SignUpAsync();
        await backend.SendAsync(HttpMethod.Put, backend.Url("attendancecheck", $"AttendanceCheck/{other}", otherToken), """{"score":1}""");

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("attendancecheck", $"AttendanceCheck/{other}", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", $"users/{other}", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("ranking", "ranking", token))).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("nickname", "nicknames/vc-x", token))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("ranking", "ranking"))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("user1", $"users/{uid}"))).Status);
    }
}
