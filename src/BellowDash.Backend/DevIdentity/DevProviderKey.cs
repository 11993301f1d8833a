using System.Security.Cryptography;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;
using Microsoft.IdentityModel.Tokens;

namespace BellowDash.Backend.DevIdentity;

/// <summary>The development provider's own signing key and client secret, kept in the secret store (owner-only files in the data folder's "keys", or the shared database).</summary>
public sealed class DevProviderKey
{
    public const string KeyName = "dev-idp-key.pem";
    public const string PlatformSecretName = "dev-idp-platform-secret";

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

    public static DevProviderKey Load(ISecretStore secrets) =>
        new(RsaFrom(secrets.GetOrCreate(KeyName, SigningKey.NewPem)),
            secrets.GetOrCreate(PlatformSecretName, () => RandomNumberGenerator.GetHexString(48, lowercase: true)).Trim());

    private static RSA RsaFrom(string pem)
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        return rsa;
    }

    public object Jwks()
    {
        var p = Rsa.ExportParameters(false);
        return new { keys = new[] { new { kty = "RSA", alg = "RS256", use = "sig", kid = KeyId, n = Jwt.Base64Url(p.Modulus!), e = Jwt.Base64Url(p.Exponent!) } } };
    }
}
