using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.Identity;

/// <summary>RS256 JSON web tokens through the identity model's handler: signing, and validation that hands back the payload.</summary>
public static class Jwt
{
    private static readonly JsonWebTokenHandler Handler = new() { MapInboundClaims = false, SetDefaultTimesOnTokenCreation = false };

    public static string Sign(RSA key, string keyId, IReadOnlyDictionary<string, object?> claims) =>
        Sign(new SigningCredentials(KeyOf(key, keyId), SecurityAlgorithms.RsaSha256), claims);

    /// <summary>
    /// A security key for <paramref name="rsa"/> with a crypto cache of its own. The shared default cache keys providers
    /// by the key's public numbers, so a backend started again in the same process on the same key file would be
    /// handed the first one's provider, bound to an RSA object already disposed.
    /// </summary>
    public static RsaSecurityKey KeyOf(RSA rsa, string keyId) =>
        new(rsa) { KeyId = keyId, CryptoProviderFactory = new CryptoProviderFactory() };

    public static string Sign(SigningCredentials credentials, IReadOnlyDictionary<string, object?> claims) =>
        Handler.CreateToken(new SecurityTokenDescriptor
        {
            SigningCredentials = credentials,
            Claims = claims.Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!),
        });

    /// <summary>
    /// Validates signature, issuer, audience and lifetime with <paramref name="parameters"/>. Times must be JSON numbers:
    /// a token that spells "exp" or "iat" as text is refused instead of being read leniently.
    /// </summary>
    public static async Task<TokenValidation> ValidateAsync(string token, TokenValidationParameters parameters)
    {
        if (!Handler.CanReadToken(token))
            return TokenValidation.Malformed;
        TokenValidationResult result;
        try
        {
            result = await Handler.ValidateTokenAsync(token, parameters);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException or JsonException or FormatException)
        {
            return TokenValidation.Malformed;
        }
        if (!result.IsValid)
            return result.Exception is SecurityTokenExpiredException ? TokenValidation.Expired : TokenValidation.Malformed;
        return Payload(((JsonWebToken)result.SecurityToken).EncodedPayload) is { } claims && HasNumericTimes(claims)
            ? new TokenValidation(TokenState.Valid, claims)
            : TokenValidation.Malformed;
    }

    /// <summary>Whether "exp" (required) and "iat" (when present) are whole JSON numbers, as the token format has them.</summary>
    public static bool HasNumericTimes(JsonWebToken token) => Payload(token.EncodedPayload) is { } claims && HasNumericTimes(claims);

    private static bool HasNumericTimes(JsonElement claims) =>
        IsNumber(claims, "exp") && (!claims.TryGetProperty("iat", out _) || IsNumber(claims, "iat"));

    private static JsonElement? Payload(string encoded)
    {
        try
        {
            using var document = JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(encoded));
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    private static bool IsNumber(JsonElement claims, string name) =>
        claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _);

    /// <summary>RS256 tokens of these issuers and audiences signed with <paramref name="key"/>, lifetimes on the backend's clock.</summary>
    public static TokenValidationParameters Parameters(IEnumerable<string> issuers, IEnumerable<string> audiences, SecurityKey key, TimeProvider time) => new()
    {
        ValidIssuers = issuers,
        ValidAudiences = audiences,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        RequireExpirationTime = true,
        LifetimeValidator = Lifetime(time),
        NameClaimType = "sub",
    };

    /// <summary>Lifetime checks on the backend's clock, exact to the second; an expired token says so, as clients react to that.</summary>
    private static LifetimeValidator Lifetime(TimeProvider time) => (notBefore, expires, _, _) =>
    {
        var now = time.GetUtcNow().UtcDateTime;
        if (expires is not { } until)
            return false;
        if (until <= now)
            throw new SecurityTokenExpiredException("The token has expired.") { Expires = until };
        return notBefore is null || notBefore <= now;
    };

    public static string Base64Url(byte[] bytes) => Base64UrlEncoder.Encode(bytes);

    public static byte[] FromBase64Url(string text) => Base64UrlEncoder.DecodeBytes(text);
}
