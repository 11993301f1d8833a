using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Connect;

public abstract class AccountPlatformTests(ConnectBackendFixture backend)
{
    public sealed class OnSqlite(ConnectBackendFixture backend) : AccountPlatformTests(backend), IClassFixture<ConnectBackendFixture>;

    public sealed class OnPostgres(PostgresConnectBackendFixture backend) : AccountPlatformTests(backend), IClassFixture<PostgresConnectBackendFixture>;

    private static string Email() => "player-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";

    private static string Name() => "P" + Guid.NewGuid().ToString("N")[..10];

    [StoreFact]
    public async Task The_first_login_makes_the_account_and_a_returning_player_gets_it_back_with_its_nickname()
    {
        var email = Email();
        var (velmoId, token, isFirst) = await backend.AccountAsync(email);
        Assert.True(isFirst);
        var nickname = Name();
        var (status, body) = await backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname }, token);
        Assert.Equal((200, nickname), (status, body.GetProperty("nickname").GetString()));

        var signIn = await backend.DesktopSignInAsync(email);
        var (again, answer) = await backend.LoginAsync(signIn.ServerAuthCode);
        Assert.Equal(200, again);
        Assert.Equal(velmoId, answer.GetProperty("velmoId").GetString());
        Assert.Equal(nickname, answer.GetProperty("nickname").GetString());
        Assert.False(answer.GetProperty("isFirstLogin").GetBoolean());
    }

    [StoreFact]
    public async Task A_server_code_signs_in_once_and_only_for_the_platforms_client_and_type()
    {
        var signIn = await backend.DesktopSignInAsync(Email());
        Assert.Equal(400, (await backend.LoginAsync(signIn.ServerAuthCode, clientId: "someone-else")).Status);
        Assert.Equal(200, (await backend.LoginAsync(signIn.ServerAuthCode)).Status);
        Assert.Equal(401, (await backend.LoginAsync(signIn.ServerAuthCode)).Status);

        var other = await backend.DesktopSignInAsync(Email());
        using var answer = await backend.Http.GetAsync(backend.Url("auth/login?oauthType=apple&oauthCode=" + other.ServerAuthCode + "&redirectURI=x&clientId=" + backend.Options.PlatformClientId));
        Assert.Equal(400, (int)answer.StatusCode);
    }

    [StoreFact]
    public async Task A_taken_nickname_in_any_letter_case_answers_409_with_isDuplicate()
    {
        var (_, first, _) = await backend.AccountAsync(Email());
        var (_, second, _) = await backend.AccountAsync(Email());
        var nickname = Name();
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname }, first)).Status);

        var (status, body) = await backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname = nickname.ToLowerInvariant() }, second);
        Assert.Equal(409, status);
        Assert.True(body.GetProperty("isDuplicate").GetBoolean());
        Assert.Equal(409, body.GetProperty("responseCode").GetInt64());

        // The holder may change the case of its own name.
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname = nickname.ToUpperInvariant() }, first)).Status);
    }

    [StoreTheory]
    [InlineData("none", "Valid1", 401)]
    [InlineData("altered", "Valid1", 401)]
    [InlineData("expired", "Valid1", 401)]
    [InlineData("good", "a", 400)]
    [InlineData("good", "FourteenChars1", 400)]
    [InlineData("good", "under_score", 400)]
    [InlineData("good", "한글이름", 400)]
    [InlineData("good", "Alice1\n", 400)]
    public async Task Nickname_changes_need_the_accounts_token_and_a_valid_name(string token, string nickname, int expected)
    {
        var (_, good, _) = await backend.AccountAsync(Email());
        var bearer = token switch
        {
            "none" => null,
            "altered" => good[..^4] + (good.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA"),
            _ => good,
        };
        using var later = token == "expired" ? backend.Advance(backend.Options.AccessTokenLifetime + TimeSpan.FromMinutes(1)) : null;
        var nicknameField = nickname == "Valid1" ? Name() : nickname;
        Assert.Equal(expected, (await backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname = nicknameField }, bearer)).Status);
    }

    [StoreFact]
    public async Task A_player_is_recorded_only_by_its_own_account_and_then_found()
    {
        var (velmoId, token, _) = await backend.AccountAsync(Email());
        var (_, otherToken, _) = await backend.AccountAsync(Email());
        var (_, before) = await backend.SendAsync(HttpMethod.Get, "player?velmoId=" + velmoId);
        Assert.False(before.GetProperty("isPlayerExist").GetBoolean());

        var player = new { playerId = "guestUid", velmoId, nickname = "Runner7", newPlayerId = "googleUid" };
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Post, "player", player)).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Post, "player", player, otherToken)).Status);
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, "player", player, token)).Status);

        var (_, after) = await backend.SendAsync(HttpMethod.Get, "player?velmoId=" + velmoId);
        Assert.True(after.GetProperty("isPlayerExist").GetBoolean());
        Assert.Equal("Runner7", after.GetProperty("nickname").GetString());
    }

    [StoreFact]
    public async Task One_accounts_writes_beyond_its_rate_get_429_with_retry_after_and_other_accounts_go_on()
    {
        var (_, token, _) = await backend.AccountAsync(Email());
        var (_, other, _) = await backend.AccountAsync(Email());
        var limit = backend.Backend.Services.GetRequiredService<BellowDash.Backend.RateLimiting.RateLimits>().AccountApiPerAccount.Permits;

        var answers = await Task.WhenAll(Enumerable.Range(0, limit + 10).Select(i => backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname = Name() }, token)));

        Assert.Equal(limit, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal((429, 429), (a.Status, a.Body.GetProperty("responseCode").GetInt32())));
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, "user/nickname", new { nickname = Name() }, other)).Status);
        using var refused = new HttpRequestMessage(HttpMethod.Post, backend.Url("user/nickname")) { Content = JsonContent.Create(new { nickname = Name() }) };
        refused.Headers.Authorization = new("Bearer", token);
        using var answer = await backend.Http.SendAsync(refused);
        Assert.Equal((System.Net.HttpStatusCode)429, answer.StatusCode);
        Assert.InRange(answer.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
    }

    [StoreFact]
    public async Task A_transaction_needs_the_accounts_token_and_a_cloud_user_that_signs_in_to_that_account()
    {
        var signIn = await backend.DesktopSignInAsync(Email());
        var (_, login) = await backend.LoginAsync(signIn.ServerAuthCode);
        var (velmoId, token) = (login.GetProperty("velmoId").GetString()!, login.GetProperty("accessToken").GetString()!);
        var uid = await backend.CloudUidAsync(signIn.IdToken);
        var guestUid = await backend.CloudUidAsync();
        var (otherVelmoId, otherToken, _) = await backend.AccountAsync(Email());

        (string? Bearer, string VelmoId, string Uid, int Status)[] cases =
        [
            (null, velmoId, uid, 401),
            (token[..^4] + (token.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA"), velmoId, uid, 401),
            (otherToken, velmoId, uid, 403),
            (otherToken, otherVelmoId, uid, 403),
            (token, velmoId, guestUid, 403),
            (token, velmoId, "uid-nobody-has", 403),
            (token, velmoId, "", 400),
            (token, velmoId, uid, 200),
        ];
        foreach (var (bearer, account, cloudUid, expected) in cases)
        {
            var (status, body) = await backend.SendAsync(HttpMethod.Post, "user/transaction",
                new { velmoId = account, firebaseUId = cloudUid, appName = "Bellow Dash" }, bearer);
            Assert.True(expected == status, $"{bearer?[..8]} {account} {cloudUid}: {status}");
            if (status != 200)
                Assert.Equal(status, body.GetProperty("responseCode").GetInt32());
        }

        var recorded = backend.Backend.Services.GetRequiredService<ConnectStore>().Transactions();
        Assert.Equal([(velmoId, uid, "Bellow Dash")], recorded.Where(t => t.VelmoId == velmoId || t.VelmoId == otherVelmoId));
    }
}
