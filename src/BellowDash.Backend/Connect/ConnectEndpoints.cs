using System.Security.Claims;
using System.Text.Json;
using System.Text.RegularExpressions;
using BellowDash.Backend.Identity;
using BellowDash.Backend.RateLimiting;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The account platform's API: sign-in with a provider's server authorisation code, nicknames, the player server and
/// the transaction log. Writes take the account's bearer token (policy <see cref="AccessTokens.Policy"/>). Error bodies
/// carry "responseCode" (the HTTP status) and a message.
/// </summary>
internal static partial class ConnectEndpoints
{
    private const int MaxFieldLength = 128;

    public static RouteGroupBuilder MapConnect(this RouteGroupBuilder group)
    {
        group.MapGet("/auth/login", LoginAsync);
        group.MapGet("/user/nickname", GetNickname);
        group.MapGet("/player", GetPlayer);
        var writes = group.MapGroup("").RequireAuthorization(AccessTokens.Policy).RequireRateLimiting(BackendRateLimiting.AccountApi)
            .AddEndpointFilter(PerAccountRateAsync);
        writes.MapPost("/user/nickname", SetNicknameAsync);
        writes.MapPost("/player", PostPlayerAsync);
        writes.MapPost("/user/transaction", TransactionAsync);
        group.MapNicknamePage();
        return group;
    }

    /// <summary>The server's nickname rule; \z, because $ would also match before a final line break.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9]{2,13}\z")]
    internal static partial Regex NicknameRule();

    /// <summary>Writes of one account are counted wherever they come from.</summary>
    private static async ValueTask<object?> PerAccountRateAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var rates = http.RequestServices.GetRequiredService<AccountRateLimits>();
        if (rates.AccountApi.TryAcquire(AccessTokens.VelmoIdOf(http.User)) is { } wait)
            return BackendRateLimiting.TooManyRequests(http, wait);
        return await next(context);
    }

    private static async Task<IResult> LoginAsync(HttpRequest request, ConnectStore store, AccessTokens tokens, ProviderCodeExchange exchange,
        TrustedProviders providers, Hosting.BackendOptions options, CancellationToken cancel)
    {
        var query = request.Query;
        var connect = options.Connect;
        if (query["oauthType"].FirstOrDefault() != "google")
            return Error(400, "oauthType not supported");
        if (query["clientId"].FirstOrDefault() != connect.PlatformClientId)
            return Error(400, "clientId not accepted");
        if (query["oauthCode"].FirstOrDefault() is not { Length: > 0 } code)
            return Error(400, "oauthCode missing");
        var idToken = await exchange.ExchangeAsync(code, query["redirectURI"].FirstOrDefault() ?? "", connect.PlatformClientId, cancel);
        if (idToken is null)
            return Error(401, "oauthCode not accepted");
        if (providers.FirstOrDefault(p => p.ProviderId == connect.ProviderId) is not { } provider)
            return Error(503, "no identity provider configured");
        var (claims, reason) = await provider.VerifyAsync(idToken, options.Time, cancel);
        if (claims is not { } verified)
            return Error(401, "id token not accepted: " + reason);
        var issuer = verified.GetProperty("iss").GetString()!;
        var subject = verified.GetProperty("sub").GetString()!;
        var email = verified.TryGetProperty("email", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        var (account, created) = store.FindOrCreate(issuer, subject, email);
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        // An account that never chose a nickname is asked again at its next sign-in.
        return Results.Json(new LoginAnswer(account.VelmoId, tokens.Issue(account.VelmoId), account.Nickname,
            created || account.Nickname.Length == 0));
    }

    private static async Task<IResult> SetNicknameAsync(HttpRequest request, ClaimsPrincipal user, ConnectStore store, CancellationToken cancel)
    {
        var velmoId = AccessTokens.VelmoIdOf(user);
        if (store.Find(velmoId) is null)
            return Error(401, "sign-in required");
        if (await ReadAsync<SetNicknameBody>(request, cancel) is not { Nickname: { } nickname })
            return Error(400, "nickname missing");
        if (!NicknameRule().IsMatch(nickname))
            return Error(400, "nickname must be 2 to 13 English letters or digits");
        if (!store.TrySetNickname(velmoId, nickname))
            return Results.Json(new DuplicateNicknameAnswer(409, true, "nickname taken"), statusCode: 409);
        return Results.Json(new NicknameAnswer(nickname));
    }

    private static IResult GetNickname(HttpRequest request, ConnectStore store)
    {
        var velmoId = request.Query["velmoId"].FirstOrDefault() ?? "";
        return store.Find(velmoId) is { } account ? Results.Json(new NicknameAnswer(account.Nickname)) : Error(404, "no such account");
    }

    private static IResult GetPlayer(HttpRequest request, ConnectStore store)
    {
        var (exists, nickname) = store.FindPlayer(request.Query["velmoId"].FirstOrDefault() ?? "");
        return Results.Json(new PlayerAnswer(exists, nickname));
    }

    private static async Task<IResult> PostPlayerAsync(HttpRequest request, ClaimsPrincipal user, ConnectStore store, CancellationToken cancel)
    {
        if (await ReadAsync<PostPlayerBody>(request, cancel) is not { VelmoId: { Length: > 0 } velmoId } body)
            return Error(400, "velmoId missing");
        // Only the account itself may say which player it is.
        if (AccessTokens.VelmoIdOf(user) != velmoId)
            return Error(401, "sign-in required");
        string?[] fields = [body.PlayerId, body.NewPlayerId, body.Nickname];
        if (fields.Any(f => f is null || f.Length > MaxFieldLength))
            return Error(400, "playerId, newPlayerId and nickname are required");
        store.SavePlayer(velmoId, body.PlayerId!, body.NewPlayerId!, body.Nickname!);
        return Results.Json(new { });
    }

    private static async Task<IResult> TransactionAsync(HttpRequest request, ClaimsPrincipal user, ConnectStore store, AccountStore accounts,
        PlatformAccountClaim platformClaim, CancellationToken cancel)
    {
        if (await ReadAsync<TransactionBody>(request, cancel) is not { } body)
            return Error(400, "JSON object expected");
        string[] fields = [body.VelmoId ?? "", body.FirebaseUId ?? "", body.AppName ?? ""];
        if (fields.Any(f => f.Length > MaxFieldLength) || fields[1].Length == 0 || fields[2].Length == 0)
            return Error(400, "firebaseUId and appName are required");
        var velmoId = AccessTokens.VelmoIdOf(user);
        if (fields[0] != velmoId)
            return Error(403, "velmoId is not the signed-in account");
        // The cloud user must be one that signs in to this account, not any uid the caller names.
        if (accounts.Find(fields[1]) is not { } cloudUser || platformClaim.VelmoIdOf(cloudUser) != velmoId)
            return Error(403, "firebaseUId does not sign in to this account");
        store.RecordTransaction(velmoId, fields[1], fields[2]);
        return Results.Json(new { });
    }

    private static async Task<T?> ReadAsync<T>(HttpRequest request, CancellationToken cancel) where T : class
    {
        if (request.ContentLength > 16 * 1024)
            return null;
        try
        {
            var body = await JsonSerializer.DeserializeAsync<JsonElement>(request.Body, cancellationToken: cancel);
            return body.ValueKind == JsonValueKind.Object ? body.Deserialize<T>(JsonSerializerOptions.Web) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Error(int status, string message) => new ConnectError(status, message).ToResult();
}
