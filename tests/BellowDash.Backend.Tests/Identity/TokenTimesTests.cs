using System.Text.Json;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>
/// Tokens signed with the backend's own key whose header or times are not what the format says: refused as tokens
/// (401 at the database and the account API, INVALID_ID_TOKEN at the sign-in service), never an internal error.
/// </summary>
public sealed class TokenTimesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    public static TheoryData<string> Oddities => ["exp as text", "exp as a fraction", "exp as an object", "iat as text", "no exp", "kid as a number"];

    [Theory]
    [MemberData(nameof(Oddities))]
    public async Task An_id_token_with_odd_times_is_refused_everywhere_as_a_token(string oddity)
    {
        var (uid, token, _) = await backend.SignUpAsync();
        var odd = Resign(token, oddity);

        var (status, body) = await backend.SendAsync(HttpMethod.Get, backend.Url("testuser", $"users/{uid}", odd));
        Assert.Equal(401, status);
        Assert.Contains("auth token", body, StringComparison.OrdinalIgnoreCase);
        var (lookup, answer) = await backend.SendAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, "identitytoolkit/v1/accounts:lookup"),
            JsonSerializer.Serialize(new { idToken = odd }));
        Assert.Equal((400, "INVALID_ID_TOKEN"), (lookup, JsonDocument.Parse(answer).RootElement.GetProperty("error").GetProperty("message").GetString()));
    }

    [Theory]
    [MemberData(nameof(Oddities))]
    public async Task A_platform_token_with_odd_times_is_refused_by_the_account_api(string oddity)
    {
        var velmoId = backend.PlatformAccount("odd-" + Guid.NewGuid().ToString("N"));
        var good = backend.Backend.Services.GetRequiredService<AccessTokens>().Issue(velmoId);
        var nickname = JsonSerializer.Serialize(new { nickname = "Odd" + Guid.NewGuid().ToString("N")[..8] });
        var url = new Uri(backend.Backend.BaseAddress, "user/nickname");

        var (status, body) = await backend.SendAsync(HttpMethod.Post, url, nickname, ("Authorization", "Bearer " + Resign(good, oddity)));
        Assert.Equal(401, status);
        Assert.Equal(401, JsonDocument.Parse(body).RootElement.GetProperty("responseCode").GetInt32());
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Post, url, nickname, ("Authorization", "Bearer " + good))).Status);
    }

    /// <summary>The token's own claims with one oddity, signed again with the backend's key.</summary>
    private string Resign(string token, string oddity)
    {
        var key = backend.Backend.Services.GetRequiredService<SigningKey>();
        var claims = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Jwt.FromBase64Url(token.Split('.')[1]))!
            .ToDictionary(c => c.Key, c => (object?)c.Value);
        var exp = ((JsonElement)claims["exp"]!).GetInt64();
        switch (oddity)
        {
            case "exp as text":
                claims["exp"] = exp.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "exp as a fraction":
                claims["exp"] = exp + 0.5;
                break;
            case "exp as an object":
                claims["exp"] = new Dictionary<string, object> { ["at"] = exp };
                break;
            case "iat as text":
                claims["iat"] = "0";
                break;
            case "no exp":
                claims.Remove("exp");
                break;
            case "kid as a number":
                var header = Jwt.Base64Url(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", kid = 7, typ = "JWT" }));
                var signed = Jwt.Sign(key.Rsa, key.KeyId, claims).Split('.');
                return header + "." + signed[1] + "." + signed[2];
        }
        return Jwt.Sign(key.Rsa, key.KeyId, claims);
    }
}
