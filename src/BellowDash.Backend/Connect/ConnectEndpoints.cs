using System.Text.Json;
using System.Text.RegularExpressions;
using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The account platform's API: sign-in with a provider's server authorisation code, nicknames, the player server and
/// the transaction log. Error bodies carry "responseCode" (the HTTP status) and a message.
/// </summary>
internal static partial class ConnectEndpoints
{
    private const int MaxFieldLength = 128;

    public static RouteGroupBuilder MapConnect(this RouteGroupBuilder group)
    {
        group.MapGet("/auth/login", LoginAsync);
        group.MapPost("/user/nickname", SetNicknameAsync);
        group.MapGet("/user/nickname", GetNickname);
        group.MapGet("/player", GetPlayer);
        group.MapPost("/player", PostPlayerAsync);
        group.MapPost("/user/transaction", TransactionAsync);
        group.MapNicknamePage();
        return group;
    }

    [GeneratedRegex("^[A-Za-z0-9]{2,13}$")]
    private static partial Regex NicknameRule();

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
        var (claims, reason) = await provider.VerifyAsync(idToken, options.Clock(), cancel);
        if (claims is not { } verified)
            return Error(401, "id token not accepted: " + reason);
        var issuer = verified.GetProperty("iss").GetString()!;
        var subject = verified.GetProperty("sub").GetString()!;
        var email = verified.TryGetProperty("email", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        var (account, created) = store.FindOrCreate(issuer, subject, email);
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        return Results.Json(new
        {
            velmoId = account.VelmoId,
            accessToken = tokens.Issue(account.VelmoId),
            nickname = account.Nickname,
            // An account that never chose a nickname is asked again at its next sign-in.
            isFirstLogin = created || account.Nickname.Length == 0,
        });
    }

    private static async Task<IResult> SetNicknameAsync(HttpRequest request, ConnectStore store, AccessTokens tokens, CancellationToken cancel)
    {
        if (tokens.VelmoIdOf(request) is not { } velmoId || store.Find(velmoId) is null)
            return Error(401, "sign-in required");
        if (await ReadObjectAsync(request, cancel) is not { } body || Field(body, "nickname") is not { } nickname)
            return Error(400, "nickname missing");
        if (!NicknameRule().IsMatch(nickname))
            return Error(400, "nickname must be 2 to 13 English letters or digits");
        if (!store.TrySetNickname(velmoId, nickname))
            return Results.Json(new { responseCode = 409, isDuplicate = true, message = "nickname taken" }, statusCode: 409);
        return Results.Json(new { nickname });
    }

    private static IResult GetNickname(HttpRequest request, ConnectStore store)
    {
        var velmoId = request.Query["velmoId"].FirstOrDefault() ?? "";
        return store.Find(velmoId) is { } account ? Results.Json(new { nickname = account.Nickname }) : Error(404, "no such account");
    }

    private static IResult GetPlayer(HttpRequest request, ConnectStore store)
    {
        var (exists, nickname) = store.FindPlayer(request.Query["velmoId"].FirstOrDefault() ?? "");
        return Results.Json(new { isPlayerExist = exists, nickname });
    }

    private static async Task<IResult> PostPlayerAsync(HttpRequest request, ConnectStore store, AccessTokens tokens, CancellationToken cancel)
    {
        if (await ReadObjectAsync(request, cancel) is not { } body || Field(body, "velmoId") is not { Length: > 0 } velmoId)
            return Error(400, "velmoId missing");
        // Only the account itself may say which player it is.
        if (tokens.VelmoIdOf(request) != velmoId)
            return Error(401, "sign-in required");
        var fields = new[] { Field(body, "playerId"), Field(body, "newPlayerId"), Field(body, "nickname") };
        if (fields.Any(f => f is null || f.Length > MaxFieldLength))
            return Error(400, "playerId, newPlayerId and nickname are required");
        store.SavePlayer(velmoId, fields[0]!, fields[1]!, fields[2]!);
        return Results.Json(new { });
    }

    private static async Task<IResult> TransactionAsync(HttpRequest request, ConnectStore store, CancellationToken cancel)
    {
        if (await ReadObjectAsync(request, cancel) is not { } body)
            return Error(400, "JSON object expected");
        var fields = new[] { Field(body, "velmoId") ?? "", Field(body, "firebaseUId") ?? "", Field(body, "appName") ?? "" };
        if (fields.Any(f => f.Length > MaxFieldLength) || fields[1].Length == 0 || fields[2].Length == 0)
            return Error(400, "firebaseUId and appName are required");
        store.RecordTransaction(fields[0], fields[1], fields[2]);
        return Results.Json(new { });
    }

    private static async Task<JsonElement?> ReadObjectAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength > 16 * 1024)
            return null;
        try
        {
            var body = await JsonSerializer.DeserializeAsync<JsonElement>(request.Body, cancellationToken: cancel);
            return body.ValueKind == JsonValueKind.Object ? body : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Field(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static IResult Error(int status, string message) => Results.Json(new { responseCode = status, message }, statusCode: status);
}
