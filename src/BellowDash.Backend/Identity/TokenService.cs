using System.Text.Json;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.Identity;

/// <summary>
/// Issues and checks this backend's id tokens (RS256, the hosted service's claim layout under our own issuer).
/// <paramref name="extraClaims"/> adds claims of other subsystems to every token issued for an account;
/// <paramref name="checkedTokenCapacity"/> is how many checked tokens are kept until they expire.
/// </summary>
public sealed class TokenService(SigningKey key, string projectId, TimeSpan lifetime, TimeProvider time,
    Func<Account, IReadOnlyDictionary<string, object>>? extraClaims = null, int checkedTokenCapacity = 0)
{
    /// <summary>How far in the future a token's "iat" may lie: clocks of the machines involved differ a little.</summary>
    public const long IssuedAtLeewaySeconds = 60;

    private readonly CheckedTokens checkedTokens = new(checkedTokenCapacity);

    public string Issuer { get; } = "urn:bellowdash:securetoken:" + projectId;

    public string Audience { get; } = projectId;

    public TimeSpan Lifetime { get; } = lifetime;

    public string Issue(Account account, string provider)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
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
        {
            foreach (var (name, value) in extraClaims(account))
                claims.TryAdd(name, value);
        }
        if (account.Email is not null)
            claims["email"] = account.Email;
        if (account.DisplayName is not null)
            claims["name"] = account.DisplayName;
        return Jwt.Sign(key.Credentials, claims);
    }

    /// <summary>What token validation checks for our id tokens: signature, issuer, audience, subject and times, on the backend's clock.</summary>
    public TokenValidationParameters ValidationParameters => Jwt.Parameters([Issuer], [Audience], key.SecurityKey, time);

    /// <summary>
    /// Checks signature, issuer, audience, subject and times. A token that passed once is kept by its text, and only its
    /// times are checked again: nothing but expiry ends a token this service signed, and its key lives as long as it does.
    /// </summary>
    public TokenCheck Check(string token)
    {
        var now = time.GetUtcNow();
        if (checkedTokens.Find(token, now) is { } known)
            return known;
        // The handler finishes without waiting: every key is in memory.
#pragma warning disable RS0030 // completes synchronously: every key is in memory
        var validation = Jwt.ValidateAsync(token, ValidationParameters).GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (validation.State != TokenState.Valid)
            return validation.State == TokenState.Expired ? TokenCheck.Expired : TokenCheck.Invalid;
        var claims = validation.Claims;
        if (!claims.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || sub.GetString() is not { Length: > 0 } ||
            !claims.TryGetProperty("iat", out var iat) || iat.GetInt64() > now.ToUnixTimeSeconds() + IssuedAtLeewaySeconds)
        {
            return TokenCheck.Invalid;
        }
        var check = new TokenCheck(TokenState.Valid, claims, DateTimeOffset.FromUnixTimeSeconds(claims.GetProperty("exp").GetInt64()));
        // A "nbf" the handler read some other way than as whole seconds is left to the full check each time.
        if (!claims.TryGetProperty("nbf", out var nbf))
            checkedTokens.Add(token, check, null, iat.GetInt64(), now);
        else if (nbf.ValueKind == JsonValueKind.Number && nbf.TryGetInt64(out var notBefore))
            checkedTokens.Add(token, check, DateTimeOffset.FromUnixTimeSeconds(notBefore), iat.GetInt64(), now);
        return check;
    }
}
