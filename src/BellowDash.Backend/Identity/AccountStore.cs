using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Storage;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.Identity;

/// <summary>
/// Accounts, provider links and refresh tokens, in "auth.sqlite" or in PostgreSQL. Refresh tokens are stored only as
/// SHA-256 hashes, so the tables do not hand out sessions to whoever reads them. Every check-then-write rests on a
/// key of the tables rather than a lock, so several backends on one database cannot both win a race.
/// </summary>
public sealed class AccountStore(SqlTables tables, TimeProvider time, PasswordHasher hasher) : IDisposable
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public const string SqliteSchema = """
        PRAGMA journal_mode=WAL;
        PRAGMA synchronous=FULL;
        CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, created INTEGER NOT NULL, auth_time INTEGER NOT NULL,
            email TEXT, display_name TEXT);
        CREATE TABLE IF NOT EXISTS links (provider TEXT NOT NULL, federated_id TEXT NOT NULL, uid TEXT NOT NULL,
            PRIMARY KEY (provider, federated_id));
        CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS passwords (email TEXT PRIMARY KEY, uid TEXT NOT NULL, salt BLOB NOT NULL,
            hash BLOB NOT NULL, iterations INTEGER NOT NULL);
        """;

    /// <summary>The PostgreSQL schema's steps, oldest first; a change is a new step, never an edit of one.</summary>
    public static readonly IReadOnlyList<string> PostgresSteps =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, created BIGINT NOT NULL, auth_time BIGINT NOT NULL,
            email TEXT, display_name TEXT);
        CREATE TABLE IF NOT EXISTS links (provider TEXT NOT NULL, federated_id TEXT NOT NULL, uid TEXT NOT NULL,
            PRIMARY KEY (provider, federated_id));
        CREATE INDEX IF NOT EXISTS links_uid ON links (uid);
        CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS refresh_tokens_uid ON refresh_tokens (uid);
        CREATE TABLE IF NOT EXISTS passwords (email TEXT PRIMARY KEY, uid TEXT NOT NULL, salt BYTEA NOT NULL,
            hash BYTEA NOT NULL, iterations INTEGER NOT NULL);
        """,
    ];

    /// <summary>The tables an export carries, parents first.</summary>
    public static readonly IReadOnlyList<TableShape> Shapes =
    [
        new("accounts", ["uid", "created", "auth_time", "email", "display_name"]),
        new("links", ["provider", "federated_id", "uid"]),
        new("refresh_tokens", ["hash", "uid", "created"]),
        new("passwords", ["email", "uid", "salt", "hash", "iterations"]) { BytesColumns = ["salt", "hash"] },
    ];

    public SqlTables Tables => tables;

    public static AccountStore Open(StoreLocation at, TimeProvider time, PasswordHasher hasher) =>
        new(at.Open("auth.sqlite", s => s.Execute(SqliteSchema), "auth", PostgresSteps), time, hasher);

    public Account Create(string? email, string? displayName) =>
        tables.Run(s => Find(s, Insert(s, email, displayName))!);

    public Account? Find(string uid) => tables.Run(s => Find(s, uid));

    public string? FindLinked(string providerId, string federatedId) => tables.Run(s => FindLinked(s, providerId, federatedId));

    /// <summary>Links an identity to an account; false when it already belongs to another account.</summary>
    public bool Link(string uid, string providerId, string federatedId, string? email, string? displayName) => tables.Run(s =>
    {
        s.Execute("INSERT INTO links (provider, federated_id, uid) VALUES (@p, @f, @u) ON CONFLICT DO NOTHING",
            ("@p", providerId), ("@f", federatedId), ("@u", uid));
        if (FindLinked(s, providerId, federatedId) != uid)
            return false;
        s.Execute("UPDATE accounts SET email = COALESCE(email, @e), display_name = COALESCE(display_name, @d) WHERE uid = @u",
            ("@e", email), ("@d", displayName), ("@u", uid));
        return true;
    }, inTransaction: true);

    /// <summary>Creates an account signed in by e-mail and password; null when the address is taken, "busy" when the hashing pool is full.</summary>
    public async Task<(Account? Account, bool Busy)> CreateWithPasswordAsync(string email, string password, CancellationToken cancel)
    {
        var normalized = email.Trim().ToLowerInvariant();
        var salt = PasswordHasher.NewSalt();
        if (await hasher.HashAsync(password, salt, PasswordHasher.Iterations, 32, cancel) is not { } hash)
            return (null, true);
        try
        {
            // The account, its password and its link are made together: an address taken meanwhile leaves no half account.
            return (tables.Run(s =>
            {
                if (s.Scalar("SELECT uid FROM passwords WHERE email = @e", ("@e", normalized)) is string)
                    return null;
                var uid = Insert(s, normalized, null);
                s.Execute("INSERT INTO passwords (email, uid, salt, hash, iterations) VALUES (@e, @u, @s, @h, @i)",
                    ("@e", normalized), ("@u", uid), ("@s", salt), ("@h", hash), ("@i", PasswordHasher.Iterations));
                s.Execute("INSERT INTO links (provider, federated_id, uid) VALUES ('password', @e, @u) ON CONFLICT DO NOTHING",
                    ("@e", normalized), ("@u", uid));
                return Find(s, uid);
            }, inTransaction: true), false);
        }
        catch (System.Data.Common.DbException e) when (tables.IsUniqueViolation(e))
        {
            return (null, false);
        }
    }

    /// <summary>
    /// The account of an e-mail and password, or the reason it is refused ("EMAIL_NOT_FOUND", "INVALID_PASSWORD", or
    /// "TOO_MANY_ATTEMPTS_TRY_LATER" when the hashing pool is full).
    /// </summary>
    public async Task<(Account? Account, string? Error)> CheckPasswordAsync(string email, string password, CancellationToken cancel)
    {
        var normalized = email.Trim().ToLowerInvariant();
        var stored = tables.Run(s => s.First("SELECT uid, salt, hash, iterations FROM passwords WHERE email = @e",
            r => (Uid: r.GetString(0), Salt: (byte[])r[1], Hash: (byte[])r[2], Iterations: r.GetInt32(3)), ("@e", normalized)));
        if (stored.Uid is null)
            return (null, "EMAIL_NOT_FOUND");
        var matches = await hasher.VerifyAsync(password, stored.Salt, stored.Iterations, stored.Hash, cancel);
        if (matches is null)
            return (null, PasswordHasher.Busy);
        if (matches is false)
            return (null, "INVALID_PASSWORD");
        return Find(stored.Uid) is { } account ? (account, null) : (null, "USER_NOT_FOUND");
    }

    public string IssueRefreshToken(string uid)
    {
        var token = Jwt.Base64Url(RandomNumberGenerator.GetBytes(32));
        tables.Run(s => s.Execute("INSERT INTO refresh_tokens (hash, uid, created) VALUES (@h, @u, @c)",
            ("@h", Hash(token)), ("@u", uid), ("@c", time.NowMs())));
        return token;
    }

    public string? RedeemRefreshToken(string token) =>
        tables.Run(s => s.Scalar("SELECT uid FROM refresh_tokens WHERE hash = @h", ("@h", Hash(token))) as string);

    public void RevokeRefreshToken(string token) =>
        tables.Run(s => s.Execute("DELETE FROM refresh_tokens WHERE hash = @h", ("@h", Hash(token))));

    public void Delete(string uid) => tables.Run(s =>
    {
        s.Execute("DELETE FROM refresh_tokens WHERE uid = @u", ("@u", uid));
        s.Execute("DELETE FROM links WHERE uid = @u", ("@u", uid));
        s.Execute("DELETE FROM passwords WHERE uid = @u", ("@u", uid));
        s.Execute("DELETE FROM accounts WHERE uid = @u", ("@u", uid));
    }, inTransaction: true);

    public void Dispose() => tables.Dispose();

    private string Insert(SqlSession s, string? email, string? displayName)
    {
        var uid = NewUid();
        var now = time.NowMs();
        s.Execute("INSERT INTO accounts (uid, created, auth_time, email, display_name) VALUES (@u, @c, @a, @e, @d)",
            ("@u", uid), ("@c", now), ("@a", now / 1000), ("@e", email), ("@d", displayName));
        return uid;
    }

    private static Account? Find(SqlSession s, string uid)
    {
        var account = s.First("SELECT created, auth_time, email, display_name FROM accounts WHERE uid = @u",
            r => new Account(uid, r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), []),
            ("@u", uid));
        return account is null
            ? null
            : account with
            {
                Links = s.Query("SELECT provider, federated_id FROM links WHERE uid = @u ORDER BY provider",
                    r => new ProviderLink(r.GetString(0), r.GetString(1)), ("@u", uid)),
            };
    }

    private static string? FindLinked(SqlSession s, string providerId, string federatedId) =>
        s.Scalar("SELECT uid FROM links WHERE provider = @p AND federated_id = @f", ("@p", providerId), ("@f", federatedId)) as string;

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string NewUid()
    {
        var chars = new char[28];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = UidAlphabet[RandomNumberGenerator.GetInt32(UidAlphabet.Length)];
        return new string(chars);
    }
}
