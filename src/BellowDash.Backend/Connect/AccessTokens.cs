using System.Security.Claims;
using System.Text.Json;
using BellowDash.Backend.Identity;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The platform's bearer tokens: RS256 with the backend's signing key, under an issuer and audience of their own.
/// The account API checks them through the bearer scheme <see cref="Scheme"/>; the nickname page's cookie through the same parameters.
/// </summary>
public sealed class AccessTokens(SigningKey key, string projectId, TimeSpan lifetime, TimeProvider time)
{
    public const string Scheme = "VelmoConnect";

    /// <summary>The authorization policy of the account API's writes: a valid platform token.</summary>
    public const string Policy = "VelmoConnectAccount";

    public const string Audience = "velmo-connect";

    public string Issuer { get; } = "urn:bellowdash:connect:" + projectId;

    public string Issue(string velmoId)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        return Jwt.Sign(key.Credentials, new Dictionary<string, object?>
        {
            ["iss"] = Issuer, ["aud"] = Audience, ["sub"] = velmoId, ["iat"] = now, ["exp"] = now + (long)lifetime.TotalSeconds,
        });
    }

    public TokenValidationParameters ValidationParameters => Jwt.Parameters([Issuer], [Audience], key.SecurityKey, time);

    /// <summary>The account id the token was issued to, or null for a token that is not ours, altered or expired.</summary>
    public async Task<string?> VelmoIdOfAsync(string token)
    {
        var validation = await Jwt.ValidateAsync(token, ValidationParameters);
        return validation.State == TokenState.Valid && validation.Claims.TryGetProperty("sub", out var sub) &&
            sub.ValueKind == JsonValueKind.String && sub.GetString() is { Length: > 0 } velmoId ? velmoId : null;
    }

    /// <summary>The account id of a caller the bearer scheme let in.</summary>
    public static string VelmoIdOf(ClaimsPrincipal user) =>
        user.FindFirst("sub")?.Value is { Length: > 0 } velmoId ? velmoId : throw new InvalidOperationException("No platform account signed in.");
}
