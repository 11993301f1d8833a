using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.Identity;

/// <summary>
/// The RSA key that signs id tokens. Taken from a setting when one is given, else from "keys/signing-key.pem" in the
/// data folder, which is created on first start readable by this user only. The key is never written to a log.
/// </summary>
public sealed class SigningKey : IDisposable
{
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

    public static SigningKey Load(string dataDirectory, string? pem)
    {
        var rsa = RSA.Create();
        if (!string.IsNullOrWhiteSpace(pem))
        {
            rsa.ImportFromPem(pem);
            return new SigningKey(rsa);
        }
        var file = Path.Combine(dataDirectory, "keys", "signing-key.pem");
        if (File.Exists(file))
        {
            rsa.ImportFromPem(File.ReadAllText(file));
            return new SigningKey(rsa);
        }
        rsa.KeySize = 2048;
        OwnerOnlyFile.WriteNew(file, rsa.ExportPkcs8PrivateKeyPem());
        return new SigningKey(rsa);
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
