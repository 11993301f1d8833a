using System.Text.Json;
using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Connect;

/// <summary>The platform's bearer tokens: RS256 with the backend's signing key, under an issuer and audience of their own.</summary>
public sealed class AccessTokens(SigningKey key, string projectId, TimeSpan lifetime, Func<long> clock)
{
    public string Issuer { get; } = "urn:bellowdash:connect:" + projectId;

    public const string Audience = "velmo-connect";

    public string Issue(string velmoId)
    {
        var now = clock() / 1000;
        return Jwt.Sign(key.Rsa, key.KeyId, new Dictionary<string, object?>
        {
            ["iss"] = Issuer, ["aud"] = Audience, ["sub"] = velmoId, ["iat"] = now, ["exp"] = now + (long)lifetime.TotalSeconds,
        });
    }

    /// <summary>The account id the token was issued to, or null for a token that is not ours, altered or expired.</summary>
    public string? VelmoIdOf(string token)
    {
        if (Jwt.KeyId(token) != key.KeyId || Jwt.Verify(token, key.Rsa) is not { } claims)
            return null;
        var now = clock() / 1000;
        if (Text(claims, "iss") != Issuer || Text(claims, "aud") != Audience)
            return null;
        if (!claims.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expires) || expires <= now)
            return null;
        return Text(claims, "sub") is { Length: > 0 } sub ? sub : null;
    }

    /// <summary>The account id of a request's "Authorization: Bearer …" header, or null.</summary>
    public string? VelmoIdOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.FirstOrDefault();
        return header is not null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? VelmoIdOf(header["Bearer ".Length..].Trim()) : null;
    }

    private static string? Text(JsonElement claims, string name) =>
        claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
