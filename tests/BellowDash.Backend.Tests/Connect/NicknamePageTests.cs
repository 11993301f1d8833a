using System.Net;
using System.Text.RegularExpressions;
using BellowDash.Tests.Connect;

namespace BellowDash.Backend.Tests.Connect;

/// <summary>The platform's nickname page in a headless browser: sign-in through the provider, then the form.</summary>
public sealed partial class NicknamePageTests(ConnectBackendFixture backend) : IClassFixture<ConnectBackendFixture>
{
    [GeneratedRegex("name=\"formToken\" value=\"(?<token>[^\"]+)\"")]
    private static partial Regex FormToken();

    private static async Task<(HttpStatusCode Status, string Page)> SendAsync(HttpClient browser, HttpRequestMessage request)
    {
        using var answer = await browser.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_signed_in_player_changes_the_nickname_on_the_page_and_the_game_sees_it()
    {
        var email = "web-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";
        var (velmoId, _, _) = await backend.AccountAsync(email);
        var cookies = new CookieContainer();
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = cookies });

        using var start = await browser.GetAsync(backend.Url("connect/nickname"));
        Assert.Equal(HttpStatusCode.Redirect, start.StatusCode);
        using var pages = new HeadlessBrowser();
        var back = await pages.SignInAsync(start.Headers.Location!.AbsoluteUri, email, followRedirect: false);
        using var callback = await browser.GetAsync(back);
        Assert.Equal(HttpStatusCode.Redirect, callback.StatusCode);

        var (status, page) = await SendAsync(browser, new HttpRequestMessage(HttpMethod.Get, backend.Url("connect/nickname")));
        Assert.Equal(HttpStatusCode.OK, status);
        var token = FormToken().Match(page).Groups["token"].Value;
        var nickname = "W" + Guid.NewGuid().ToString("N")[..8];

        var forged = new HttpRequestMessage(HttpMethod.Post, backend.Url("connect/nickname"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["nickname"] = nickname, ["formToken"] = "forged" }),
        };
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync(browser, forged)).Status);

        var post = new HttpRequestMessage(HttpMethod.Post, backend.Url("connect/nickname"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["nickname"] = nickname, ["formToken"] = token }),
        };
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(browser, post)).Status);
        var (_, body) = await backend.SendAsync(HttpMethod.Get, "user/nickname?velmoId=" + velmoId);
        Assert.Equal(nickname, body.GetProperty("nickname").GetString());
    }

    [Fact]
    public async Task A_callback_without_this_browsers_state_is_refused()
    {
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var answer = await browser.GetAsync(backend.Url("connect/nickname/callback?code=x&state=y"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }
}
