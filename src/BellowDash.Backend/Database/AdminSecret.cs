using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.Database;

/// <summary>
/// The database secret that bypasses the rules (used by the admin command). Kept in the secret store, made on first
/// start, and compared in constant time. The admin command reads it from "keys/admin-secret" in the data folder
/// (readable by this user only), so a backend whose secrets live in the shared database keeps a copy there.
/// </summary>
internal sealed class AdminSecret
{
    public const string SecretName = "admin-secret";

    private readonly byte[] secret;

    public AdminSecret(ISecretStore secrets, string dataDirectory)
    {
        var value = secrets.GetOrCreate(SecretName, () => Jwt.Base64Url(RandomNumberGenerator.GetBytes(32))).Trim();
        var file = FileFor(dataDirectory);
        if (secrets is not FileSecretStore && (!File.Exists(file) || File.ReadAllText(file).Trim() != value))
            OwnerOnlyFile.WriteNew(file, value);
        secret = Encoding.UTF8.GetBytes(value);
    }

    public static string FileFor(string dataDirectory) => Path.Combine(dataDirectory, "keys", SecretName);

    public bool Matches(string candidate) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), secret);
}
