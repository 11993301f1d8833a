using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.Database;

/// <summary>Turns a request's "auth" parameter into a caller: an id token of ours, the admin secret, or nothing.</summary>
internal sealed class RequestAuth(TokenService tokens, AdminSecret adminSecret)
{
    public Caller Resolve(string? auth)
    {
        if (string.IsNullOrEmpty(auth))
            return Caller.Anonymous;
        if (adminSecret.Matches(auth))
            return Caller.Admin;
        var check = tokens.Check(auth);
        return check.State switch
        {
            TokenState.Valid => Caller.User(check.ToRuleAuth(), check.Expires),
            TokenState.Expired => throw new DbException(401, "Auth token is expired"),
            _ => throw new DbException(401, "Could not parse auth token."),
        };
    }
}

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
