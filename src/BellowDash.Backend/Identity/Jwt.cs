using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BellowDash.Backend.Identity;

/// <summary>Compact RS256 JSON web tokens: signing, and signature checking that returns the claims.</summary>
public static class Jwt
{
    public static string Sign(RSA key, string keyId, IReadOnlyDictionary<string, object?> claims)
    {
        var header = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["alg"] = "RS256", ["kid"] = keyId, ["typ"] = "JWT",
        }));
        var payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        var signingInput = header + "." + payload;
        var signature = key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return signingInput + "." + Base64Url(signature);
    }

    /// <summary>The key id named in the token's header, or null for a token that does not parse.</summary>
    public static string? KeyId(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        try
        {
            using var header = JsonDocument.Parse(FromBase64Url(parts[0]));
            if (header.RootElement.TryGetProperty("alg", out var alg) && alg.GetString() != "RS256")
                return null;
            return header.RootElement.TryGetProperty("kid", out var kid) ? kid.GetString() ?? "" : "";
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The payload when the RS256 signature verifies with <paramref name="key"/>, else null. Claims are not checked here.</summary>
    public static JsonElement? Verify(string token, RSA key)
    {
        var parts = token.Split('.');
        if (parts.Length != 3 || KeyId(token) is null)
            return null;
        try
        {
            var signature = FromBase64Url(parts[2]);
            if (!key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
                return null;
            using var payload = JsonDocument.Parse(FromBase64Url(parts[1]));
            return payload.RootElement.ValueKind == JsonValueKind.Object ? payload.RootElement.Clone() : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException)
        {
            return null;
        }
    }

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
