using System.Text.Json;

namespace BellowDash.Backend.Identity;

public sealed record TokenCheck(TokenState State, JsonElement Claims = default, DateTimeOffset Expires = default)
{
    public static readonly TokenCheck Invalid = new(TokenState.Invalid);
    public static readonly TokenCheck Expired = new(TokenState.Expired);

    public string Uid => Claims.GetProperty("sub").GetString()!;

    /// <summary>
    /// The rules' "auth" variable of a valid token: uid, provider and the token's claims. Built once, since a checked
    /// token is kept and used again; the rules only read it.
    /// </summary>
    public IReadOnlyDictionary<string, object?>? RuleAuth { get; } = State == TokenState.Valid ? ToRuleAuth(Claims) : null;

    private static Dictionary<string, object?> ToRuleAuth(JsonElement claims)
    {
        var token = (IReadOnlyDictionary<string, object?>)ToRuleValue(claims)!;
        var provider = claims.TryGetProperty("firebase", out var f) && f.ValueKind == JsonValueKind.Object &&
            f.TryGetProperty("sign_in_provider", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        return new Dictionary<string, object?> { ["uid"] = claims.GetProperty("sub").GetString(), ["provider"] = provider, ["token"] = token };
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
