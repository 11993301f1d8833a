using System.Globalization;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>
/// The sign-in service under both prefixes: our own, and the service host names the official client libraries put
/// first when pointed at an emulator. Each answers the calls of a sign-in, a refresh and a sign-out as documented.
/// </summary>
public sealed class ClientPrefixTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    public static TheoryData<string, string> Prefixes => new()
    {
        { "identitytoolkit/v1", "securetoken/v1" },
        { "identitytoolkit.googleapis.com/v1", "securetoken.googleapis.com/v1" },
    };

    [Theory]
    [MemberData(nameof(Prefixes))]
    public async Task Sign_up_look_up_refresh_and_sign_out_answer_under_the_prefix(string accounts, string tokens)
    {
        var signUp = await Call(accounts + "/accounts:signUp", new { returnSecureToken = true });
        var uid = signUp.GetProperty("localId").GetString()!;
        var refreshToken = signUp.GetProperty("refreshToken").GetString()!;

        var user = (await Call(accounts + "/accounts:lookup", new { idToken = signUp.GetProperty("idToken").GetString() }))
            .GetProperty("users")[0];
        Assert.Equal(uid, user.GetProperty("localId").GetString());
        Assert.True(long.Parse(user.GetProperty("createdAt").GetString()!, CultureInfo.InvariantCulture) > 0);
        Assert.True(long.Parse(user.GetProperty("lastLoginAt").GetString()!, CultureInfo.InvariantCulture) > 0);
        Assert.Equal(0, user.GetProperty("providerUserInfo").GetArrayLength());

        var (status, refreshed) = await Refresh(tokens, refreshToken);
        Assert.Equal(200, status);
        var idToken = refreshed.GetProperty("id_token").GetString()!;
        Assert.Equal(idToken, refreshed.GetProperty("access_token").GetString());
        Assert.Equal(("3600", "Bearer", refreshToken, uid, "bellow-dash"), (refreshed.GetProperty("expires_in").GetString(),
            refreshed.GetProperty("token_type").GetString(), refreshed.GetProperty("refresh_token").GetString(),
            refreshed.GetProperty("user_id").GetString(), refreshed.GetProperty("project_id").GetString()));
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Get, backend.Url("user0", $"users/{uid}", idToken))).Status);

        await Call(accounts + "/accounts:signOut", new { refreshToken });
        var (again, refused) = await Refresh(tokens, refreshToken);
        Assert.Equal((400, "INVALID_REFRESH_TOKEN"), (again, refused.GetProperty("error").GetProperty("message").GetString()));
    }

    [Theory]
    [MemberData(nameof(Prefixes))]
    public async Task A_body_refused_before_the_endpoint_has_the_sign_in_error_shape_under_the_prefix(string accounts, string tokens)
    {
        foreach (var route in new[] { accounts + "/accounts:signUp", tokens + "/token" })
        {
            var (status, body) = await backend.SendBytesAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, route), [0x7B, 0xFF, 0x7D]);

            Assert.Equal(400, status);
            Assert.StartsWith("INVALID_ARGUMENT", JsonDocument.Parse(body).RootElement.GetProperty("error").GetProperty("message").GetString());
        }
    }

    private async Task<JsonElement> Call(string route, object body)
    {
        var (status, text) = await backend.SendAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, route), JsonSerializer.Serialize(body));
        Assert.True(status == 200, $"{route} answered {status}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private async Task<(int Status, JsonElement Body)> Refresh(string tokens, string refreshToken)
    {
        using var form = new StringContent("grant_type=refresh_token&refresh_token=" + Uri.EscapeDataString(refreshToken), Encoding.UTF8,
            "application/x-www-form-urlencoded");
        using var answer = await backend.Http.PostAsync(new Uri(backend.Backend.BaseAddress, tokens + "/token"), form);
        return ((int)answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
