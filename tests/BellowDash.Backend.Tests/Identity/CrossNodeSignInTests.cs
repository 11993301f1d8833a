using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.Connect;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>Two backends on one PostgreSQL database are one sign-in service: whichever node a call reaches, the answer is the same.</summary>
public sealed class CrossNodeSignInTests(TwoNodes nodes) : IClassFixture<TwoNodes>
{
    private readonly HttpClient http = new();

    [StoreFact]
    public void Nodes_started_together_make_one_signing_key_and_one_admin_secret()
    {
        Assert.Equal(nodes.A.Services.GetRequiredService<SigningKey>().KeyId, nodes.B.Services.GetRequiredService<SigningKey>().KeyId);
        Assert.Equal(File.ReadAllText(Path.Combine(nodes.FolderOf(nodes.A), "keys", "admin-secret")),
            File.ReadAllText(Path.Combine(nodes.FolderOf(nodes.B), "keys", "admin-secret")));
    }

    [StoreFact]
    public async Task A_session_begun_on_one_node_refreshes_on_the_other_and_a_sign_out_there_ends_it_everywhere()
    {
        var signUp = await CallAsync(nodes.A, "identitytoolkit/v1/accounts:signUp", new { returnSecureToken = true });
        var (uid, idToken, refreshToken) = (signUp.GetProperty("localId").GetString()!, signUp.GetProperty("idToken").GetString()!,
            signUp.GetProperty("refreshToken").GetString()!);
        Assert.Equal((200, "null"), await ReadAsync(nodes.B, uid, idToken));

        var (status, refreshed) = await RefreshAsync(nodes.B, refreshToken);
        Assert.Equal(200, status);
        Assert.Equal(uid, refreshed.GetProperty("user_id").GetString());
        Assert.Equal((200, "null"), await ReadAsync(nodes.A, uid, refreshed.GetProperty("id_token").GetString()!));

        await CallAsync(nodes.B, "identitytoolkit/v1/accounts:signOut", new { refreshToken });
        Assert.Equal(400, (await RefreshAsync(nodes.A, refreshToken)).Status);
        Assert.Equal(400, (await RefreshAsync(nodes.B, refreshToken)).Status);
    }

    [StoreFact]
    public async Task An_identity_linked_on_one_node_signs_in_to_the_same_account_on_the_other()
    {
        var subject = "g-" + Guid.NewGuid().ToString("N");
        var body = new { postBody = $"id_token={nodes.ProviderToken(subject)}&providerId=test.idp", requestUri = "http://localhost", returnSecureToken = true };
        var onA = await CallAsync(nodes.A, "identitytoolkit/v1/accounts:signInWithIdp", body);
        var onB = await CallAsync(nodes.B, "identitytoolkit/v1/accounts:signInWithIdp", body);
        Assert.Equal(onA.GetProperty("localId").GetString(), onB.GetProperty("localId").GetString());

        var velmoId = nodes.A.Services.GetRequiredService<ConnectStore>().FindOrCreate(TwoNodes.ProviderIssuer, subject, null).Account.VelmoId;
        var (again, created) = nodes.B.Services.GetRequiredService<ConnectStore>().FindOrCreate(TwoNodes.ProviderIssuer, subject, null);
        Assert.Equal((velmoId, false), (again.VelmoId, created));
        Assert.True(nodes.B.Services.GetRequiredService<ConnectStore>().TrySetNickname(velmoId, "Shouter"));
        Assert.Equal("Shouter", nodes.A.Services.GetRequiredService<ConnectStore>().Find(velmoId)!.Nickname);
    }

    [StoreFact]
    public async Task Of_two_nodes_racing_for_one_identity_or_one_address_exactly_one_wins_and_no_half_account_is_left()
    {
        var (onA, onB) = (nodes.A.Services, nodes.B.Services);
        for (var round = 0; round < 10; round++)
        {
            var subject = $"race-{round}-{Guid.NewGuid():N}";
            var claims = await Task.WhenAll(Task.Run(() => onA.GetRequiredService<ConnectStore>().FindOrCreate(TwoNodes.ProviderIssuer, subject, null)),
                Task.Run(() => onB.GetRequiredService<ConnectStore>().FindOrCreate(TwoNodes.ProviderIssuer, subject, null)));
            Assert.Equal(claims[0].Account.VelmoId, claims[1].Account.VelmoId);
            Assert.Single(claims, c => c.Created);

            var (first, second) = (onA.GetRequiredService<AccountStore>().Create(null, null), onB.GetRequiredService<AccountStore>().Create(null, null));
            var links = await Task.WhenAll(Task.Run(() => onA.GetRequiredService<AccountStore>().Link(first.Uid, "test.idp", subject, null, null)),
                Task.Run(() => onB.GetRequiredService<AccountStore>().Link(second.Uid, "test.idp", subject, null, null)));
            Assert.Single(links, linked => linked);

            var email = subject + "@example.org";
            var made = await Task.WhenAll(onA.GetRequiredService<AccountStore>().CreateWithPasswordAsync(email, "password one", CancellationToken.None),
                onB.GetRequiredService<AccountStore>().CreateWithPasswordAsync(email, "password two", CancellationToken.None));
            Assert.Single(made, m => m.Account is not null);
            Assert.Equal(1L, onA.GetRequiredService<AccountStore>().Tables.Run(t => Convert.ToInt64(t.Scalar("SELECT count(*) FROM accounts WHERE email = @e", ("@e", email)), CultureInfo.InvariantCulture)));
        }
    }

    [StoreFact]
    public void A_sign_in_code_handed_out_by_one_node_is_redeemed_once_on_the_other()
    {
        var code = new AuthorizationCode(new DevAccount("s-1", "dev@example.org", "Dev"), "client", null, null, null, "openid",
            TimeProvider.System.GetUtcNow().AddMinutes(1).ToUnixTimeMilliseconds());
        var value = nodes.A.Services.GetRequiredService<ICodeStore>().Issue(code);

        Assert.Equal(code, nodes.B.Services.GetRequiredService<ICodeStore>().Redeem(value));
        Assert.Null(nodes.A.Services.GetRequiredService<ICodeStore>().Redeem(value));
    }

    private async Task<JsonElement> CallAsync(RunningBackend node, string path, object body)
    {
        using var answer = await http.PostAsJsonAsync(new Uri(node.BaseAddress, path), body);
        Assert.Equal(200, (int)answer.StatusCode);
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }

    private async Task<(int Status, JsonElement Body)> RefreshAsync(RunningBackend node, string refreshToken)
    {
        using var answer = await http.PostAsync(new Uri(node.BaseAddress, "securetoken/v1/token"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken }));
        return ((int)answer.StatusCode, await answer.Content.ReadFromJsonAsync<JsonElement>());
    }

    private async Task<(int, string)> ReadAsync(RunningBackend node, string uid, string idToken)
    {
        using var answer = await http.GetAsync(new Uri(node.BaseAddress, $"db/testuser/users/{uid}.json?auth={idToken}"));
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }
}
