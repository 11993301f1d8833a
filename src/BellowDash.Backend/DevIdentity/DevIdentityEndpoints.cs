using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.RateLimiting;

namespace BellowDash.Backend.DevIdentity;

/// <summary>The development identity provider under "/dev-idp/": discovery, the sign-in page, the token endpoint and its keys.</summary>
internal static class DevIdentityEndpoints
{
    public const string Prefix = "/dev-idp";

    public static RouteGroupBuilder MapDevIdentity(this RouteGroupBuilder group)
    {
        var services = ((IEndpointRouteBuilder)group).ServiceProvider;
        if (services.GetService<DevIdentityProvider>() is not { } provider)
            return group;
        // Registered before the first request, so the sign-in service accepts these id tokens from the start.
        services.GetRequiredService<TrustedProviders>().Add(provider.AsTrustedProvider());

        var idp = group.MapGroup(Prefix).RequireRateLimiting(BackendRateLimiting.DevProvider);
        idp.MapGet("/.well-known/openid-configuration", (HttpRequest request) => Results.Json(Discovery(provider, request)));
        idp.MapGet("/jwks", () => Results.Json(provider.Key.Jwks()));
        idp.MapGet("/authorize", (HttpRequest request) => ShowPage(provider, request));
        idp.MapPost("/authorize", (HttpRequest request, AccountRateLimits rates, CancellationToken cancel) => SubmitAsync(provider, request, rates, cancel));
        idp.MapPost("/token", (HttpRequest request) => TokenAsync(provider, request));
        return group;
    }

    private static object Discovery(DevIdentityProvider provider, HttpRequest request)
    {
        var origin = $"{request.Scheme}://{request.Host}{Prefix}";
        return new
        {
            issuer = provider.Issuer,
            authorization_endpoint = origin + "/authorize",
            token_endpoint = origin + "/token",
            jwks_uri = origin + "/jwks",
            response_types_supported = new[] { "code" },
            code_challenge_methods_supported = new[] { "S256" },
            scopes_supported = new[] { "openid", "email", "profile" },
            id_token_signing_alg_values_supported = new[] { "RS256" },
            subject_types_supported = new[] { "public" },
        };
    }

    private static IResult ShowPage(DevIdentityProvider provider, HttpRequest request)
    {
        var authorize = AuthorizeRequest.From(name => request.Query[name].FirstOrDefault());
        if (provider.Check(authorize, request.Host.Value ?? "") is { } problem)
            return Page(SignInPage.Message("Sign-in request refused", problem), 400);
        return Page(SignInPage.Render(authorize));
    }

    private static async Task<IResult> SubmitAsync(DevIdentityProvider provider, HttpRequest request, AccountRateLimits rates, CancellationToken cancel)
    {
        if (!request.HasFormContentType)
            return Page(SignInPage.Message("Sign-in request refused", "invalid_request"), 400);
        if (await FormBodies.TryReadAsync(request) is not { } form)
            return Page(SignInPage.Message("Sign-in request refused", "invalid_request"), 400);
        var authorize = AuthorizeRequest.From(name => form[name].FirstOrDefault());
        // The form's hidden copy of the request is checked again: nothing a page post carries is trusted.
        if (provider.Check(authorize, request.Host.Value ?? "") is { } problem)
            return Page(SignInPage.Message("Sign-in request refused", problem), 400);
        if (form["action"].FirstOrDefault() == "cancel")
            return Results.Redirect(DevIdentityProvider.Denied(authorize));

        var email = form["email"].FirstOrDefault()?.Trim() ?? "";
        var password = form["password"].FirstOrDefault() ?? "";
        if (!IsEmail(email))
            return Page(SignInPage.Render(authorize, "Type your e-mail address."), 400);
        if (password.Length is < SignInPage.MinPasswordLength or > 200)
            return Page(SignInPage.Render(authorize, $"Type your password ({SignInPage.MinPasswordLength} characters or more).", email), 400);
        // Guesses at one account are counted wherever they come from.
        if (rates.DevProvider.TryAcquire(email) is { } wait)
        {
            RateLimiting.RetryAfter.Set(request.HttpContext.Response, wait);
            return Page(SignInPage.Render(authorize, "Too many attempts for this account. Wait a minute and try again.", email), 429);
        }
        var (outcome, account) = await provider.Accounts.SignInAsync(email, password, Trimmed(form["name"].FirstOrDefault(), 60), cancel);
        return outcome switch
        {
            DevSignIn.SignedIn or DevSignIn.Created => Results.Redirect(provider.Approve(authorize, account!)),
            DevSignIn.Busy => Busy(request, authorize, email),
            _ => Page(SignInPage.Render(authorize, "That e-mail address and password do not match.", email), 400),
        };
    }

    private static async Task<IResult> TokenAsync(DevIdentityProvider provider, HttpRequest request)
    {
        if (!request.HasFormContentType)
            return Results.Json(new { error = "invalid_request" }, statusCode: 400);
        if (await FormBodies.TryReadAsync(request) is not { } form)
            return Results.Json(new { error = "invalid_request" }, statusCode: 400);
        var values = form.ToDictionary(pair => pair.Key, pair => pair.Value.FirstOrDefault() ?? "", StringComparer.Ordinal);
        var (status, body) = provider.Token(values);
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        return Results.Json(body, statusCode: status);
    }

    private static IResult Busy(HttpRequest request, AuthorizeRequest authorize, string email)
    {
        RateLimiting.RetryAfter.Set(request.HttpContext.Response, TimeSpan.FromSeconds(1));
        return Page(SignInPage.Render(authorize, "The server is busy. Try again in a moment.", email), 429);
    }

    private static IResult Page(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", statusCode: status);

    private static bool IsEmail(string text) =>
        text.Length is > 3 and <= 120 && text.IndexOf('@') is > 0 and var at && at < text.Length - 1 && !text.Any(char.IsWhiteSpace);

    private static string? Trimmed(string? text, int max) => text is null ? null : text.Trim() is var t && t.Length > max ? t[..max] : t;
}
