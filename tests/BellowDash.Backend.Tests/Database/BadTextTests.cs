using System.Text;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// Text that is not text (escaped lone surrogates, bytes that are not UTF-8) in values, keys and paths: refused with
/// 400 as the sender's fault, never stored, never a server error, and never the failure of anyone else's write.
/// </summary>
public abstract class BadTextTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : BadTextTests(backend), IClassFixture<BackendFixture>;

    public sealed class OnPostgres(PostgresBackendFixture backend) : BadTextTests(backend), IClassFixture<PostgresBackendFixture>;

    public static TheoryData<string, string, string> EscapedBodies => new()
    {
        { "PUT", "ranking/{uid}", "\"\\ud800\"" },
        { "PUT", "ranking/{uid}", "\"1,\\udfff2\"" },
        { "PUT", "users/{uid}/state/guestNickname", "\"Guest\\ud83d\"" },
        { "PUT", "users/{uid}", "{\"state\":{\"guestNickname\":\"\\ude00x\"}}" },
        { "PUT", "users/{uid}", "{\"a\\ud800\":1}" },
        { "PUT", "users/{uid}", "{\"state\":{\"\\ud800\":1}}" },
        { "PATCH", "", "{\"ranking/{uid}\":\"\\ud800\"}" },
        { "PATCH", "", "{\"ranking/{uid}\\udc00\":\"1,2\"}" },
        { "POST", "users/{uid}/list", "\"\\udbff\"" },
    };

    [StoreTheory]
    [MemberData(nameof(EscapedBodies))]
    public async Task An_escaped_lone_surrogate_is_refused_with_400_and_nothing_is_stored(string method, string path, string body)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (status, answer) = await backend.SendAsync(new HttpMethod(method), backend.Url("ranking", path.Replace("{uid}", uid), token), body.Replace("{uid}", uid));

        Assert.Equal(400, status);
        Assert.StartsWith("{\"error\":", answer);
        Assert.Equal("null", await backend.GetJsonAsync("ranking", "ranking/" + uid));
        Assert.Equal("null", await backend.GetJsonAsync("ranking", "users/" + uid));
    }

    public static TheoryData<byte[]> InvalidUtf8 =>
    [
        [0x22, 0xED, 0xA0, 0x80, 0x22],          // a surrogate written out in UTF-8 form
        [0x22, 0x31, 0x2C, 0xFF, 0x22],          // a byte UTF-8 never uses
        [0x22, 0xC3, 0x22],                      // a sequence cut short
        [0x22, 0xC0, 0xAF, 0x22],                // an overlong "/"
    ];

    [StoreTheory]
    [MemberData(nameof(InvalidUtf8))]
    public async Task A_body_that_is_not_utf8_is_refused_rather_than_stored_as_replacement_characters(byte[] body)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var (status, _) = await backend.SendBytesAsync(HttpMethod.Put, backend.Url("ranking", "ranking/" + uid, token), body);

        Assert.Equal(400, status);
        Assert.Equal("null", await backend.GetJsonAsync("ranking", "ranking/" + uid));
    }

    [StoreTheory]
    [InlineData("%ED%A0%80")]
    [InlineData("a%FFb")]
    [InlineData("%C3")]
    public async Task A_path_key_whose_escapes_are_not_utf8_is_refused(string key)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var url = new Uri(backend.Backend.BaseAddress + $"db/default/users/{uid}/{key}.json?auth=" + Uri.EscapeDataString(token));

        var (status, body) = await backend.SendAsync(HttpMethod.Put, url, "1");

        Assert.Equal(400, status);
        Assert.StartsWith("{\"error\":", body);
        Assert.Equal("null", await backend.GetJsonAsync("default", "users/" + uid));
    }

    [StoreFact]
    public async Task Text_beyond_the_basic_plane_is_stored_and_read_back_whole()
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var url = backend.Url("default", $"users/{uid}/state/guestNickname", token);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, url, "\"\\ud83d\\ude00 달리기\"")).Status);
        Assert.Equal(200, (await backend.SendBytesAsync(HttpMethod.Put, backend.Url("default", $"users/{uid}/state/other", token),
            Encoding.UTF8.GetBytes("\"🏃 走る\""))).Status);

        Assert.Equal("\"😀 달리기\"", (await backend.SendAsync(HttpMethod.Get, url)).Body.Replace("\\ud83d\\ude00", "😀"));
        Assert.Contains("🏃 走る", await backend.GetJsonAsync("default", $"users/{uid}/state/other"));
    }

    [StoreFact]
    public async Task One_players_bad_value_does_not_fail_the_writes_of_the_players_beside_it()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => backend.SignUpAsync()));
        var (bad, badToken, _) = await backend.SignUpAsync();

        var at = backend.Now();
        for (var round = 0; round < 5; round++)
        {
            // All at once, so the bad write shares the writer's commit groups with the good ones.
            var good = players.Select(p => backend.SendAsync(HttpMethod.Put, backend.Url("ranking", "ranking/" + p.Uid, p.IdToken), $"\"{round},{at}\""));
            var poisoned = Enumerable.Range(0, 5).Select(_ => backend.SendAsync(HttpMethod.Put, backend.Url("ranking", "ranking/" + bad, badToken), "\"\\ud800\""));
            var answers = await Task.WhenAll(good.Concat(poisoned));

            Assert.All(answers.Take(players.Length), a => Assert.Equal(200, a.Status));
            Assert.All(answers.Skip(players.Length), a => Assert.Equal(400, a.Status));
        }
        foreach (var player in players)
            Assert.Equal($"\"4,{at}\"", await backend.GetJsonAsync("ranking", "ranking/" + player.Uid));
    }
}
