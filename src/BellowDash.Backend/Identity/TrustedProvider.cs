using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.Identity;

/// <summary>
/// An identity provider whose id tokens this backend accepts: its provider id (such as "google.com"), the issuers and
/// audiences it uses, and where its signing keys come from (given keys or a JSON web key set address).
/// </summary>
public sealed class TrustedProvider
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ConcurrentDictionary<string, RSA> keys = new(StringComparer.Ordinal);
    private readonly Uri? jwks;
    private DateTimeOffset fetchedAt = DateTimeOffset.MinValue;

    private TrustedProvider(string providerId, IReadOnlyList<string> issuers, IReadOnlyList<string> audiences, Uri? jwks)
    {
        ProviderId = providerId;
        Issuers = issuers;
        Audiences = audiences;
        this.jwks = jwks;
    }

    public string ProviderId { get; }

    public IReadOnlyList<string> Issuers { get; }

    public IReadOnlyList<string> Audiences { get; }

    public static TrustedProvider WithKeys(string providerId, IReadOnlyList<string> issuers, IReadOnlyList<string> audiences,
        IReadOnlyDictionary<string, RSA> signingKeys)
    {
        var provider = new TrustedProvider(providerId, issuers, audiences, null);
        foreach (var (kid, key) in signingKeys)
            provider.keys[kid] = key;
        return provider;
    }

    public static TrustedProvider WithKeySet(string providerId, IReadOnlyList<string> issuers, IReadOnlyList<string> audiences, Uri jwks) =>
        new(providerId, issuers, audiences, jwks);

    /// <summary>Adds a key at run time (a provider inside this process can register the key it signs with).</summary>
    public void AddKey(string kid, RSA key) => keys[kid] = key;

    /// <summary>The verified token's claims, or null with a reason when the token is not acceptable.</summary>
    public async Task<(JsonElement? Claims, string? Reason)> VerifyAsync(string idToken, TimeProvider time, CancellationToken cancel)
    {
        if (KeyIdOf(idToken) is not { } kid)
            return (null, "malformed token");
        if (await FindKeyAsync(kid, time, cancel) is not { } key)
            return (null, "signature not valid");
        var validation = await Jwt.ValidateAsync(idToken, Jwt.Parameters(Issuers, Audiences, Jwt.KeyOf(key, kid), time));
        if (validation.State == TokenState.Expired)
            return (null, "token expired");
        if (validation.State != TokenState.Valid)
            return (null, "token not valid");
        var claims = validation.Claims;
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        if (claims.TryGetProperty("iat", out var iat) && iat.GetInt64() > now + 300)
            return (null, "token issued in the future");
        if (!claims.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || sub.GetString() is not { Length: > 0 })
            return (null, "no subject");
        return (claims, null);
    }

    /// <summary>The key id of an RS256 token's header ("" when it names none), or null when it is not such a token.</summary>
    private static string? KeyIdOf(string token)
    {
        try
        {
            var header = new JsonWebTokenHandler().ReadJsonWebToken(token);
            return header.Alg == SecurityAlgorithms.RsaSha256 ? header.Kid ?? "" : null;
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenException or JsonException or FormatException)
        {
            return null;
        }
    }

    private async Task<RSA?> FindKeyAsync(string kid, TimeProvider time, CancellationToken cancel)
    {
        if (keys.TryGetValue(kid, out var key))
            return key;
        // An unknown key id may mean the provider rotated its keys; refetch at most once a minute.
        if (jwks is null || time.GetUtcNow() - fetchedAt < TimeSpan.FromMinutes(1))
            return null;
        fetchedAt = time.GetUtcNow();
        try
        {
            var set = new JsonWebKeySet(await Http.GetStringAsync(jwks, cancel));
            foreach (var jwk in set.Keys.Where(k => k.Kty == JsonWebAlgorithmsKeyTypes.RSA && k.N is not null && k.E is not null))
            {
                keys[jwk.Kid ?? ""] = RSA.Create(new RSAParameters
                {
                    Modulus = Base64UrlEncoder.DecodeBytes(jwk.N),
                    Exponent = Base64UrlEncoder.DecodeBytes(jwk.E),
                });
            }
        }
        catch (Exception e) when (e is HttpRequestException or ArgumentException or TaskCanceledException or FormatException)
        {
            return null;
        }
        return keys.GetValueOrDefault(kid);
    }
}
