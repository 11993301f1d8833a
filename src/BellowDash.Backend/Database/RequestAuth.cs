using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Identity;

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
/// The database secret that bypasses the rules (used by the admin command). Kept in "keys/admin-secret", created
/// on first start readable by this user only, and compared in constant time.
/// </summary>
internal sealed class AdminSecret
{
    private readonly byte[] secret;

    public AdminSecret(string dataDirectory)
    {
        var file = FileFor(dataDirectory);
        if (!File.Exists(file))
            OwnerOnlyFile.WriteNew(file, Jwt.Base64Url(RandomNumberGenerator.GetBytes(32)));
        secret = Encoding.UTF8.GetBytes(File.ReadAllText(file).Trim());
    }

    public static string FileFor(string dataDirectory) => Path.Combine(dataDirectory, "keys", "admin-secret");

    public bool Matches(string candidate) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), secret);
}
