using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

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
    public async Task<(JsonElement? Claims, string? Reason)> VerifyAsync(string idToken, long nowMs, CancellationToken cancel)
    {
        var kid = Jwt.KeyId(idToken);
        if (kid is null)
            return (null, "malformed token");
        var key = await FindKeyAsync(kid, cancel);
        if (key is null || Jwt.Verify(idToken, key) is not { } claims)
            return (null, "signature not valid");
        var now = nowMs / 1000;
        if (!claims.TryGetProperty("iss", out var iss) || !Issuers.Contains(iss.GetString()))
            return (null, "issuer not trusted");
        if (!claims.TryGetProperty("aud", out var aud) || !AudienceMatches(aud))
            return (null, "audience not accepted");
        if (!claims.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expires) || expires <= now)
            return (null, "token expired");
        if (claims.TryGetProperty("iat", out var iat) && iat.TryGetInt64(out var issued) && issued > now + 300)
            return (null, "token issued in the future");
        if (!claims.TryGetProperty("sub", out var sub) || sub.GetString() is not { Length: > 0 })
            return (null, "no subject");
        return (claims, null);
    }

    private bool AudienceMatches(JsonElement aud) => aud.ValueKind switch
    {
        JsonValueKind.String => Audiences.Contains(aud.GetString()),
        JsonValueKind.Array => aud.EnumerateArray().Any(a => Audiences.Contains(a.GetString())),
        _ => false,
    };

    private async Task<RSA?> FindKeyAsync(string kid, CancellationToken cancel)
    {
        if (keys.TryGetValue(kid, out var key))
            return key;
        // An unknown key id may mean the provider rotated its keys; refetch at most once a minute.
        if (jwks is null || DateTimeOffset.UtcNow - fetchedAt < TimeSpan.FromMinutes(1))
            return null;
        fetchedAt = DateTimeOffset.UtcNow;
        try
        {
            var set = await Http.GetFromJsonAsync<JsonElement>(jwks, cancel);
            foreach (var jwk in set.GetProperty("keys").EnumerateArray())
            {
                if (jwk.GetProperty("kty").GetString() != "RSA")
                    continue;
                var rsa = RSA.Create(new RSAParameters
                {
                    Modulus = Jwt.FromBase64Url(jwk.GetProperty("n").GetString()!),
                    Exponent = Jwt.FromBase64Url(jwk.GetProperty("e").GetString()!),
                });
                keys[jwk.TryGetProperty("kid", out var k) ? k.GetString() ?? "" : ""] = rsa;
            }
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or TaskCanceledException or FormatException)
        {
            return null;
        }
        return keys.GetValueOrDefault(kid);
    }
}
