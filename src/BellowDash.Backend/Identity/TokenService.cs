using System.Text.Json;

namespace BellowDash.Backend.Identity;

/// <summary>
/// Issues and checks this backend's id tokens (RS256, the hosted service's claim layout under our own issuer).
/// <paramref name="extraClaims"/> adds claims of other subsystems to every token issued for an account.
/// </summary>
public sealed class TokenService(SigningKey key, string projectId, TimeSpan lifetime, Func<long> clock,
    Func<Account, IReadOnlyDictionary<string, string>>? extraClaims = null)
{
    public string Issuer { get; } = "urn:bellowdash:securetoken:" + projectId;

    public string Audience { get; } = projectId;

    public TimeSpan Lifetime { get; } = lifetime;

    public string Issue(Account account, string provider)
    {
        var now = clock() / 1000;
        var identities = new Dictionary<string, string[]>();
        foreach (var link in account.Links)
            identities[link.ProviderId] = [link.FederatedId];
        var claims = new Dictionary<string, object?>
        {
            ["iss"] = Issuer,
            ["aud"] = Audience,
            ["sub"] = account.Uid,
            ["user_id"] = account.Uid,
            ["iat"] = now,
            ["exp"] = now + (long)Lifetime.TotalSeconds,
            ["auth_time"] = account.AuthTime,
            ["firebase"] = new Dictionary<string, object?> { ["sign_in_provider"] = provider, ["identities"] = identities },
        };
        if (extraClaims is not null)
            foreach (var (name, value) in extraClaims(account))
                claims.TryAdd(name, value);
        if (account.Email is not null)
            claims["email"] = account.Email;
        if (account.DisplayName is not null)
            claims["name"] = account.DisplayName;
        return Jwt.Sign(key.Rsa, key.KeyId, claims);
    }

    /// <summary>Checks signature, issuer, audience, subject and times.</summary>
    public TokenCheck Check(string token)
    {
        if (Jwt.KeyId(token) != key.KeyId || Jwt.Verify(token, key.Rsa) is not { } claims)
            return TokenCheck.Invalid;
        var now = clock() / 1000;
        if (!Has(claims, "iss", Issuer) || !Has(claims, "aud", Audience) ||
            !claims.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || sub.GetString() is not { Length: > 0 } ||
            !claims.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expires) ||
            !claims.TryGetProperty("iat", out var iat) || !iat.TryGetInt64(out var issued) || issued > now + 60)
            return TokenCheck.Invalid;
        if (expires <= now)
            return TokenCheck.Expired;
        return new TokenCheck(TokenState.Valid, claims, DateTimeOffset.FromUnixTimeSeconds(expires));
    }

    private static bool Has(JsonElement claims, string name, string expected) =>
        claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() == expected;
}

public enum TokenState { Valid, Expired, Invalid }

public sealed record TokenCheck(TokenState State, JsonElement Claims = default, DateTimeOffset Expires = default)
{
    public static readonly TokenCheck Invalid = new(TokenState.Invalid);
    public static readonly TokenCheck Expired = new(TokenState.Expired);

    public string Uid => Claims.GetProperty("sub").GetString()!;

    /// <summary>The rules' "auth" variable: uid, provider and the token's claims.</summary>
    public IReadOnlyDictionary<string, object?> ToRuleAuth()
    {
        var token = (IReadOnlyDictionary<string, object?>)ToRuleValue(Claims)!;
        var provider = Claims.TryGetProperty("firebase", out var f) && f.TryGetProperty("sign_in_provider", out var p) ? p.GetString() : null;
        return new Dictionary<string, object?> { ["uid"] = Uid, ["provider"] = provider, ["token"] = token };
    }

    private static object? ToRuleValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => ToRuleValue(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Select(ToRuleValue).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
