using System.Security.Cryptography;
using BellowDash.Backend.Identity;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.DevIdentity;

/// <summary>The development provider's own signing key and client secret, kept owner-only in the data folder's "keys".</summary>
public sealed class DevProviderKey
{
    private DevProviderKey(RSA rsa, string platformSecret)
    {
        Rsa = rsa;
        PlatformSecret = platformSecret;
        KeyId = "dev-" + Convert.ToHexStringLower(SHA256.HashData(rsa.ExportParameters(false).Modulus!))[..12];
        Credentials = new SigningCredentials(Jwt.KeyOf(rsa, KeyId), SecurityAlgorithms.RsaSha256);
    }

    public RSA Rsa { get; }

    public string KeyId { get; }

    public SigningCredentials Credentials { get; }

    /// <summary>The account platform's client secret at the token endpoint.</summary>
    public string PlatformSecret { get; }

    public static DevProviderKey Load(string dataDirectory)
    {
        var keyFile = Path.Combine(dataDirectory, "keys", "dev-idp-key.pem");
        var secretFile = Path.Combine(dataDirectory, "keys", "dev-idp-platform-secret");
        var rsa = RSA.Create();
        if (File.Exists(keyFile))
            rsa.ImportFromPem(File.ReadAllText(keyFile));
        else
        {
            rsa.KeySize = 2048;
            OwnerOnlyFile.WriteNew(keyFile, rsa.ExportPkcs8PrivateKeyPem());
        }
        if (!File.Exists(secretFile))
            OwnerOnlyFile.WriteNew(secretFile, RandomNumberGenerator.GetHexString(48, lowercase: true));
        return new DevProviderKey(rsa, File.ReadAllText(secretFile).Trim());
    }

    public object Jwks()
    {
        var p = Rsa.ExportParameters(false);
        return new { keys = new[] { new { kty = "RSA", alg = "RS256", use = "sig", kid = KeyId, n = Jwt.Base64Url(p.Modulus!), e = Jwt.Base64Url(p.Exponent!) } } };
    }
}
