using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.RateLimiting;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The platform's web page where a player changes the nickname: sign-in with the identity provider (code flow with
/// PKCE, state checked), a session cookie holding the platform token, and a form guarded by a double-submit token.
/// </summary>
internal static partial class NicknamePage
{
    private const string SessionCookie = "bd_connect";
    private const string LoginCookie = "bd_connect_login";
    private const string FormTokenCookie = "bd_connect_form";
    private const string PagePath = "/connect/nickname";
    private const string CallbackPath = "/connect/nickname/callback";

    public static RouteGroupBuilder MapNicknamePage(this RouteGroupBuilder group)
    {
        group.MapGet(PagePath, ShowAsync);
        group.MapPost(PagePath, SubmitAsync).RequireRateLimiting(BackendRateLimiting.AccountApi);
        group.MapGet(CallbackPath, CallbackAsync);
        group.MapGet("/connect/signed-in", () => Html("Signed in", "<p>You are signed in to Velmo Connect. You can close this page.</p>"));
        return group;
    }

    private static async Task<IResult> ShowAsync(HttpContext context, ConnectStore store, AccessTokens tokens, IServiceProvider services)
    {
        if (await AccountAsync(context, store, tokens) is { } account)
            return Form(context, account, null);
        if (services.GetService<DevIdentityProvider>() is null)
            return Html("Sign-in unavailable", "<p>This server has no identity provider for the web page.</p>", 503);

        var options = services.GetRequiredService<Hosting.BackendOptions>().Connect;
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var state = Base64Url(RandomNumberGenerator.GetBytes(24));
        context.Response.Cookies.Append(LoginCookie, state + "." + verifier, Cookie(context, TimeSpan.FromMinutes(10)));
        var url = $"{Origin(context)}/dev-idp/authorize?response_type=code&client_id={Uri.EscapeDataString(options.PlatformClientId)}" +
            $"&redirect_uri={Uri.EscapeDataString(Origin(context) + CallbackPath)}&scope=openid%20email&state={state}" +
            $"&code_challenge={Pkce.Challenge(verifier)}&code_challenge_method=S256";
        return Results.Redirect(url);
    }

    private static async Task<IResult> CallbackAsync(HttpContext context, ConnectStore store, AccessTokens tokens, TrustedProviders providers,
        IServiceProvider services, CancellationToken cancel)
    {
        var options = services.GetRequiredService<Hosting.BackendOptions>();
        var login = context.Request.Cookies[LoginCookie]?.Split('.');
        context.Response.Cookies.Delete(LoginCookie, Cookie(context, TimeSpan.Zero));
        var state = context.Request.Query["state"].FirstOrDefault();
        if (login is not [var expected, var verifier] || state is null || !FixedEquals(state, expected))
            return Html("Sign-in refused", "<p>This sign-in does not belong to this browser. Open the page again.</p>", 400);
        if (context.Request.Query["code"].FirstOrDefault() is not { } code ||
            services.GetService<DevIdentityProvider>()?.RedeemPlatformCode(code, Origin(context) + CallbackPath, verifier) is not { } idToken ||
            providers.FirstOrDefault(p => p.ProviderId == options.Connect.ProviderId) is not { } provider)
        {
            return Html("Sign-in refused", "<p>The sign-in was not completed.</p>", 400);
        }
        var (claims, _) = await provider.VerifyAsync(idToken, options.Time, cancel);
        if (claims is not { } verified)
            return Html("Sign-in refused", "<p>The sign-in was not completed.</p>", 400);
        var email = verified.TryGetProperty("email", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        var (account, _) = store.FindOrCreate(verified.GetProperty("iss").GetString()!, verified.GetProperty("sub").GetString()!, email);
        context.Response.Cookies.Append(SessionCookie, tokens.Issue(account.VelmoId), Cookie(context, TimeSpan.FromHours(1)));
        return Results.Redirect(PagePath);
    }

    private static async Task<IResult> SubmitAsync(HttpContext context, ConnectStore store, AccessTokens tokens)
    {
        if (await AccountAsync(context, store, tokens) is not { } account)
            return Results.Redirect(PagePath);
        if (await FormBodies.TryReadAsync(context.Request) is not { } form)
            return Results.BadRequest();
        var sent = form["formToken"].FirstOrDefault();
        var expected = context.Request.Cookies[FormTokenCookie];
        if (sent is null || expected is null || !FixedEquals(sent, expected))
            return Html("Request refused", "<p>The form has expired. Open the page again.</p>", 400);
        var nickname = form["nickname"].FirstOrDefault()?.Trim() ?? "";
        if (!ConnectEndpoints.NicknameRule().IsMatch(nickname))
            return Form(context, account, "Use 2 to 13 English letters and numbers.", 400);
        if (!store.TrySetNickname(account.VelmoId, nickname))
            return Form(context, account, "This nickname is already taken.", 409);
        return Form(context, store.Find(account.VelmoId)!, "Your nickname is now " + nickname + ". Return to the game to see it.");
    }

    private static async Task<ConnectAccount?> AccountAsync(HttpContext context, ConnectStore store, AccessTokens tokens) =>
        context.Request.Cookies[SessionCookie] is { } token && await tokens.VelmoIdOfAsync(token) is { } velmoId ? store.Find(velmoId) : null;

    private static IResult Form(HttpContext context, ConnectAccount account, string? message, int status = 200)
    {
        var html = HtmlEncoder.Default;
        var formToken = Base64Url(RandomNumberGenerator.GetBytes(24));
        context.Response.Cookies.Append(FormTokenCookie, formToken, Cookie(context, TimeSpan.FromHours(1)));
        var notice = message is null ? "" : $"<p class=\"notice\">{html.Encode(message)}</p>";
        var current = account.Nickname.Length == 0 ? "(none yet)" : account.Nickname;
        return Html("Change nickname", $"""
            <p>Current nickname: <b>{html.Encode(current)}</b></p>{notice}
            <form method="post" action="{PagePath}"><input type="hidden" name="formToken" value="{formToken}">
            <label for="nickname">New nickname</label><input id="nickname" name="nickname" maxlength="13" autocomplete="off">
            <button type="submit">Change</button></form>
            """, status);
    }

    private static IResult Html(string title, string body, int status = 200) => Results.Content($$"""
        <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{HtmlEncoder.Default.Encode(title)}} · Velmo Connect</title>
        <style>body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;background:linear-gradient(#4FB6F0,#C4EEFF);font-family:system-ui,sans-serif;color:#2D2341}
        main{background:#FFF7E8;border:5px solid #2D2341;border-radius:28px;box-shadow:0 10px 0 #2D234155;padding:32px 40px;width:min(440px,90vw)}
        label{display:block;margin:16px 0 4px;font-weight:600}input{width:100%;box-sizing:border-box;padding:10px 12px;border:3px solid #2D2341;border-radius:12px;font:inherit}
        button{margin-top:18px;width:100%;padding:12px;border:3px solid #2D2341;border-radius:16px;background:#FF7B5C;color:#fff;font:inherit;font-weight:700}
        .notice{color:#C0392B}</style></head>
        <body><main><h1>{{HtmlEncoder.Default.Encode(title)}}</h1>{{body}}</main></body></html>
        """, "text/html; charset=utf-8", statusCode: status);

    private static CookieOptions Cookie(HttpContext context, TimeSpan lifetime) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Lax,
        Secure = context.Request.IsHttps,
        Path = "/connect",
        MaxAge = lifetime,
    };

    private static string Origin(HttpContext context) => $"{context.Request.Scheme}://{context.Request.Host}";

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool FixedEquals(string a, string b) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
