using System.Text;
using System.Text.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>A backend configured with an API key: sign-in requests without that "key" are refused; other routes never ask.</summary>
public sealed class ApiKeyTests(KeyedBackendFixture backend) : IClassFixture<KeyedBackendFixture>
{
    [Theory]
    [InlineData("identitytoolkit/v1/accounts:signUp", null, false)]
    [InlineData("identitytoolkit/v1/accounts:signUp", "", false)]
    [InlineData("identitytoolkit/v1/accounts:signUp", "wrong", false)]
    [InlineData("identitytoolkit/v1/accounts:signUp", "TEST-API-KEY", false)]
    [InlineData("identitytoolkit/v1/accounts:signUp", KeyedBackendFixture.ApiKey + "x", false)]
    [InlineData("identitytoolkit/v1/accounts:signUp", KeyedBackendFixture.ApiKey, true)]
    [InlineData("identitytoolkit.googleapis.com/v1/accounts:signUp", "wrong", false)]
    [InlineData("identitytoolkit.googleapis.com/v1/accounts:signUp", KeyedBackendFixture.ApiKey, true)]
    [InlineData("identitytoolkit/v1/accounts:lookup", null, false)]
    [InlineData("securetoken/v1/token", null, false)]
    [InlineData("securetoken/v1/token", KeyedBackendFixture.ApiKey, true)]
    [InlineData("securetoken.googleapis.com/v1/token", "wrong", false)]
    [InlineData("securetoken.googleapis.com/v1/token", KeyedBackendFixture.ApiKey, true)]
    public async Task Sign_in_requests_need_the_configured_key(string route, string? key, bool accepted)
    {
        var refreshToken = await SignUpAsync();
        HttpContent content = route.Contains("securetoken", StringComparison.Ordinal)
            ? new StringContent("grant_type=refresh_token&refresh_token=" + Uri.EscapeDataString(refreshToken), Encoding.UTF8,
                "application/x-www-form-urlencoded")
            : new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json");
        var address = new Uri(backend.Backend.BaseAddress, route + (key is null ? "" : "?key=" + Uri.EscapeDataString(key)));

        using var answer = await backend.Http.PostAsync(address, content);
        var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;

        if (accepted)
            Assert.Equal(200, (int)answer.StatusCode);
        else
            Assert.Equal((400, ApiKeyCheck.NotValid), ((int)answer.StatusCode, body.GetProperty("error").GetProperty("message").GetString()));
    }

    [Fact]
    public async Task The_key_is_not_asked_for_by_the_database_or_the_public_key_set()
    {
        using var auth = new AuthClient(AuthEndpoints.ForBackend(backend.Backend.BaseAddress, KeyedBackendFixture.ApiKey), Credentials());
        var uid = (await auth.SignInAnonymouslyAsync()).User.UserId;
        using var database = new DatabaseClient(backend.Backend.DatabaseUrl("User2"), auth);

        await database.GetReference($"users/{uid}/ok").SetValueAsync(true);

        Assert.Equal("true", (await database.GetReference($"users/{uid}/ok").GetValueAsync()).GetRawJsonValue());
        using var keys = await backend.Http.GetAsync(new Uri(backend.Backend.BaseAddress, "securetoken/v1/jwks"));
        Assert.Equal(200, (int)keys.StatusCode);
    }

    [Fact]
    public async Task A_client_without_the_key_is_told_the_key_is_not_valid()
    {
        using var auth = new AuthClient(AuthEndpoints.ForBackend(backend.Backend.BaseAddress), Credentials());

        var refused = await Assert.ThrowsAsync<AuthException>(() => auth.SignInAnonymouslyAsync());

        Assert.Contains(ApiKeyCheck.NotValid, refused.Code + " " + refused.Message);
    }

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "--api-key", "k-1" }, "k-1")]
    [InlineData(new[] { "--api-key=k-1", "--api-key", "k-2" }, "k-2")]
    public void The_command_line_sets_the_key(string[] arguments, string expected) =>
        Assert.Equal(expected, CommandLine.Parse(arguments).ToOptions().ApiKey);

    private FileCredentialStore Credentials() => new(Path.Combine(backend.DataDirectory, "device-" + Guid.NewGuid().ToString("N")));

    private async Task<string> SignUpAsync()
    {
        using var answer = await backend.Http.PostAsync(
            new Uri(backend.Backend.BaseAddress, "identitytoolkit/v1/accounts:signUp?key=" + KeyedBackendFixture.ApiKey),
            new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)answer.StatusCode);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("refreshToken").GetString()!;
    }
}
