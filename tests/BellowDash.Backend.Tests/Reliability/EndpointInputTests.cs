using System.Text;
using System.Text.Json;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// The routes outside the database (sign-in, token refresh, the account platform, the analytics collector, the
/// development provider): bodies past the small limit are refused with 413 however they are sent, and text that is
/// not text with 400, in the error shape each route's clients read. Never a server error, never U+FFFD passed on.
/// </summary>
public sealed class EndpointInputTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private const string Collect = "mp/collect?measurement_id=G-BELLOWDASH&api_secret=bd-collect-3f9c2e71";

    public static TheoryData<string, string, string> Routes => new()
    {
        { "identitytoolkit/v1/accounts:signInWithPassword", "{\"email\":\"a@b.c\",\"password\":\"PW\"}", "application/json" },
        { "identitytoolkit/v1/accounts:signUp", "{\"email\":\"PW@b.c\",\"password\":\"123456\",\"returnSecureToken\":true}", "application/json" },
        { "identitytoolkit/v1/accounts:signInWithIdp", "{\"postBody\":\"providerId=google.com&id_token=PW\",\"requestUri\":\"http://localhost\"}", "application/json" },
        { "securetoken/v1/token", "grant_type=refresh_token&refresh_token=PW", "application/x-www-form-urlencoded" },
        { "user/transaction", "{\"velmoId\":\"VC1\",\"firebaseUId\":\"PW\",\"appName\":\"bd\"}", "application/json" },
        { "user/nickname", "{\"nickname\":\"PW\"}", "application/json" },
        { Collect, "{\"client_id\":\"PW\",\"events\":[{\"name\":\"start_app\"}]}", "application/json" },
        { "dev-idp/token", "grant_type=authorization_code&code=PW&code_verifier=v&redirect_uri=http://127.0.0.1:1/", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task A_body_past_the_small_limit_is_refused_with_413_even_when_chunked(string route, string template, string type)
    {
        foreach (var chunked in new[] { true, false })
        {
            var body = Encoding.UTF8.GetBytes(template.Replace("PW", new string('p', 200 * 1024)));
            var (status, answer) = await backend.SendBytesAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, route), body, chunked, type);

            Assert.Equal(413, status);
            AssertShape(route, 413, answer);
        }
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task An_escaped_lone_surrogate_or_bytes_that_are_not_utf8_are_refused_with_400(string route, string template, string type)
    {
        var form = type.Contains("urlencoded");
        var bodies = new[]
        {
            Encoding.UTF8.GetBytes(template.Replace("PW", form ? "%ED%A0%80" : "\\ud800")),
            Encoding.UTF8.GetBytes(template.Replace("PW", form ? "x%FF" : "\\udfffx")),
            [.. Encoding.UTF8.GetBytes(template[..template.IndexOf("PW", StringComparison.Ordinal)]), 0xFF, 0xFE,
                .. Encoding.UTF8.GetBytes(template[(template.IndexOf("PW", StringComparison.Ordinal) + 2)..])],
        };
        foreach (var body in bodies)
        {
            var (status, answer) = await backend.SendBytesAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, route), body, contentType: type);

            Assert.Equal(400, status);
            AssertShape(route, 400, answer);
        }
    }

    [Theory]
    [InlineData("time?x=%ED%A0%80")]
    [InlineData("user/nickname?velmoId=%C3")]
    [InlineData("ads/%FFrewarded")]
    public async Task A_target_whose_escapes_are_not_utf8_is_refused_with_400(string target)
    {
        using var response = await backend.Http.GetAsync(new Uri(backend.Backend.BaseAddress + target));
        Assert.Equal(400, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_body_just_under_the_limit_is_taken()
    {
        var padding = new string(' ', 60 * 1024);
        var (status, _) = await backend.SendBytesAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"),
            Encoding.UTF8.GetBytes("{\"returnSecureToken\":true" + padding + "}"), chunked: true);
        Assert.Equal(200, status);
    }

    /// <summary>The sign-in service answers in its error object, the account platform with its response code, the rest with the dialect's {"error": text}.</summary>
    private static void AssertShape(string route, int status, string answer)
    {
        using var document = JsonDocument.Parse(answer);
        var root = document.RootElement;
        if (route.StartsWith("identitytoolkit", StringComparison.Ordinal) || route.StartsWith("securetoken", StringComparison.Ordinal))
        {
            Assert.Equal(status, root.GetProperty("error").GetProperty("code").GetInt32());
            Assert.StartsWith("INVALID_ARGUMENT", root.GetProperty("error").GetProperty("message").GetString());
        }
        else if (route.StartsWith("user/", StringComparison.Ordinal))
        {
            Assert.Equal(status, root.GetProperty("responseCode").GetInt32());
        }
        else
        {
            Assert.Equal(JsonValueKind.String, root.GetProperty("error").ValueKind);
        }
    }
}
