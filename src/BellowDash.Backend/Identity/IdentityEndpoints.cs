using System.Text.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.RateLimiting;
using Microsoft.AspNetCore.WebUtilities;

namespace BellowDash.Backend.Identity;

/// <summary>
/// The sign-in service: anonymous and e-mail sign-up, password sign-in, sign-in and linking with an identity provider's id token, account look-up
/// and deletion, sign-out (revoking the refresh token), token refresh, and the public key set of our tokens.
/// </summary>
internal static class IdentityEndpoints
{
    /// <summary>
    /// Where the account methods and the token refresh are served: our own short prefixes, and the ones the official
    /// client libraries call when pointed at an emulator (the service's host names as the first segment).
    /// </summary>
    private static readonly (string Accounts, string Tokens)[] Prefixes =
    [
        ("/identitytoolkit/v1", "/securetoken/v1"),
        ("/identitytoolkit.googleapis.com/v1", "/securetoken.googleapis.com/v1"),
    ];

    public static RouteGroupBuilder MapIdentity(this RouteGroupBuilder group)
    {
        foreach (var (accounts, tokens) in Prefixes)
        {
            var signIn = group.MapGroup("").AddEndpointFilter<ApiKeyCheck>();
            signIn.MapPost(accounts + "/{method}", Dispatch).RequireRateLimiting(BackendRateLimiting.SignIn);
            signIn.MapPost(tokens + "/token", Refresh);
        }
        group.MapGet("/securetoken/v1/jwks", (SigningKey key) => Results.Json(key.Jwks()));
        return group;
    }

    /// <summary>True for a path under one of the sign-in service's prefixes: its refusals take the service's error shape.</summary>
    public static bool IsSignInPath(PathString path) =>
        Prefixes.Any(p => path.StartsWithSegments(p.Accounts) || path.StartsWithSegments(p.Tokens));

    private static async Task<IResult> Dispatch(string method, HttpRequest request, IdentityService identity, CancellationToken cancel)
    {
        JsonElement body;
        try
        {
            body = await JsonSerializer.DeserializeAsync<JsonElement>(request.Body, cancellationToken: cancel);
        }
        catch (JsonException)
        {
            return IdentityErrors.Error("INVALID_JSON");
        }
        if (body.ValueKind != JsonValueKind.Object)
            return IdentityErrors.Error("INVALID_JSON");
        return method switch
        {
            "accounts:signUp" => await identity.SignUpAsync(body, request.HttpContext, cancel),
            "accounts:signInWithIdp" => await identity.SignInWithIdpAsync(body, cancel),
            "accounts:signInWithPassword" => await identity.SignInWithPasswordAsync(body, request.HttpContext, cancel),
            "accounts:lookup" => identity.Lookup(body),
            "accounts:delete" => identity.Delete(body),
            "accounts:signOut" => identity.SignOut(body),
            _ => IdentityErrors.Error("OPERATION_NOT_ALLOWED", 404),
        };
    }

    private static async Task<IResult> Refresh(HttpRequest request, IdentityService identity)
    {
        if (!request.HasFormContentType)
            return IdentityErrors.Error("INVALID_GRANT_TYPE");
        if (await FormBodies.TryReadAsync(request) is not { } form)
            return IdentityErrors.Error("INVALID_ARGUMENT : the form body could not be read");
        if (form["grant_type"] != "refresh_token")
            return IdentityErrors.Error("INVALID_GRANT_TYPE");
        var token = form["refresh_token"].ToString();
        return token.Length == 0 ? IdentityErrors.Error("MISSING_REFRESH_TOKEN") : identity.Refresh(token);
    }

    internal static Dictionary<string, string> ParsePostBody(string postBody) =>
        QueryHelpers.ParseQuery(postBody).ToDictionary(p => p.Key, p => p.Value.ToString());
}
