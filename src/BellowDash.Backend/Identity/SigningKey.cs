using System.Security.Cryptography;
using BellowDash.Backend.Storage;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.Identity;

/// <summary>
/// The RSA key that signs id tokens. Taken from a setting when one is given, else from the secret store
/// ("keys/signing-key.pem" in the data folder, readable by this user only, or the shared database's), made on first
/// start. The key is never written to a log.
/// </summary>
public sealed class SigningKey : IDisposable
{
    public const string SecretName = "signing-key.pem";

    private SigningKey(RSA rsa)
    {
        Rsa = rsa;
        var modulus = rsa.ExportParameters(false).Modulus!;
        KeyId = Convert.ToHexStringLower(SHA256.HashData(modulus))[..16];
        SecurityKey = Jwt.KeyOf(rsa, KeyId);
        Credentials = new SigningCredentials(SecurityKey, SecurityAlgorithms.RsaSha256);
    }

    public RSA Rsa { get; }

    public string KeyId { get; }

    /// <summary>The key as token validation sees it.</summary>
    public SecurityKey SecurityKey { get; }

    public SigningCredentials Credentials { get; }

    public static SigningKey Load(ISecretStore secrets, string? pem)
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(string.IsNullOrWhiteSpace(pem) ? secrets.GetOrCreate(SecretName, NewPem) : pem);
        return new SigningKey(rsa);
    }

    /// <summary>A new 2048-bit RSA private key as PKCS#8 PEM text.</summary>
    public static string NewPem()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>The public half as a JSON web key set, for services that verify our tokens.</summary>
    public object Jwks()
    {
        var p = Rsa.ExportParameters(false);
        return new
        {
            keys = new[]
            {
                new { kty = "RSA", alg = "RS256", use = "sig", kid = KeyId, n = Jwt.Base64Url(p.Modulus!), e = Jwt.Base64Url(p.Exponent!) },
            },
        };
    }

    public void Dispose() => Rsa.Dispose();
}
