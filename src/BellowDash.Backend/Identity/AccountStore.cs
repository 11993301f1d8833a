using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Time;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Identity;

/// <summary>
/// Accounts, provider links and refresh tokens in "auth.sqlite". Refresh tokens are stored only as SHA-256 hashes,
/// so the file does not hand out sessions to whoever reads it.
/// </summary>
public sealed class AccountStore : IDisposable
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private readonly SqliteConnection connection;
    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly PasswordHasher hasher;
    private SqliteTransaction? transaction;

    public AccountStore(string file, TimeProvider time, PasswordHasher hasher)
    {
        this.time = time;
        this.hasher = hasher;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connection = Hosting.SqliteFileCheck.Open(file, _ => { });
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, created INTEGER NOT NULL, auth_time INTEGER NOT NULL,
                email TEXT, display_name TEXT);
            CREATE TABLE IF NOT EXISTS links (provider TEXT NOT NULL, federated_id TEXT NOT NULL, uid TEXT NOT NULL,
                PRIMARY KEY (provider, federated_id));
            CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS passwords (email TEXT PRIMARY KEY, uid TEXT NOT NULL, salt BLOB NOT NULL,
                hash BLOB NOT NULL, iterations INTEGER NOT NULL);
            """);
    }

    public Account Create(string? email, string? displayName)
    {
        lock (gate)
        {
            var uid = NewUid();
            var now = time.NowMs();
            Execute("INSERT INTO accounts (uid, created, auth_time, email, display_name) VALUES ($u, $c, $a, $e, $d)",
                ("$u", uid), ("$c", now), ("$a", now / 1000), ("$e", email), ("$d", displayName));
            return Find(uid)!;
        }
    }

    public Account? Find(string uid)
    {
        lock (gate)
        {
            using var command = Command("SELECT created, auth_time, email, display_name FROM accounts WHERE uid = $u", ("$u", uid));
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return null;
            var account = new Account(uid, reader.GetInt64(0), reader.GetInt64(1),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), []);
            reader.Close();
            using var links = Command("SELECT provider, federated_id FROM links WHERE uid = $u ORDER BY provider", ("$u", uid));
            using var linkReader = links.ExecuteReader();
            var list = new List<ProviderLink>();
            while (linkReader.Read())
                list.Add(new ProviderLink(linkReader.GetString(0), linkReader.GetString(1)));
            return account with { Links = list };
        }
    }

    public string? FindLinked(string providerId, string federatedId)
    {
        lock (gate)
        {
            using var command = Command("SELECT uid FROM links WHERE provider = $p AND federated_id = $f", ("$p", providerId), ("$f", federatedId));
            return command.ExecuteScalar() as string;
        }
    }

    /// <summary>Links an identity to an account; false when it already belongs to another account.</summary>
    public bool Link(string uid, string providerId, string federatedId, string? email, string? displayName)
    {
        lock (gate)
        {
            var owner = FindLinked(providerId, federatedId);
            if (owner is not null && owner != uid)
                return false;
            InTransaction(() =>
            {
                Execute("INSERT OR IGNORE INTO links (provider, federated_id, uid) VALUES ($p, $f, $u)", ("$p", providerId), ("$f", federatedId), ("$u", uid));
                Execute("UPDATE accounts SET email = COALESCE(email, $e), display_name = COALESCE(display_name, $d) WHERE uid = $u",
                    ("$e", email), ("$d", displayName), ("$u", uid));
            });
            return true;
        }
    }

    /// <summary>Creates an account signed in by e-mail and password; null when the address is taken, "busy" when the hashing pool is full.</summary>
    public async Task<(Account? Account, bool Busy)> CreateWithPasswordAsync(string email, string password, CancellationToken cancel)
    {
        var normalized = email.Trim().ToLowerInvariant();
        var salt = PasswordHasher.NewSalt();
        if (await hasher.HashAsync(password, salt, PasswordHasher.Iterations, 32, cancel) is not { } hash)
            return (null, true);
        lock (gate)
        {
            using (var existing = Command("SELECT uid FROM passwords WHERE email = $e", ("$e", normalized)))
                if (existing.ExecuteScalar() is string)
                    return (null, false);
            var account = Create(normalized, null);
            InTransaction(() =>
            {
                Execute("INSERT INTO passwords (email, uid, salt, hash, iterations) VALUES ($e, $u, $s, $h, $i)",
                    ("$e", normalized), ("$u", account.Uid), ("$s", salt), ("$h", hash), ("$i", PasswordHasher.Iterations));
                Execute("INSERT OR IGNORE INTO links (provider, federated_id, uid) VALUES ('password', $e, $u)", ("$e", normalized), ("$u", account.Uid));
            });
            return (Find(account.Uid), false);
        }
    }

    /// <summary>
    /// The account of an e-mail and password, or the reason it is refused ("EMAIL_NOT_FOUND", "INVALID_PASSWORD", or
    /// "TOO_MANY_ATTEMPTS_TRY_LATER" when the hashing pool is full).
    /// </summary>
    public async Task<(Account? Account, string? Error)> CheckPasswordAsync(string email, string password, CancellationToken cancel)
    {
        var normalized = email.Trim().ToLowerInvariant();
        string uid;
        byte[] salt, hash;
        int iterations;
        lock (gate)
        {
            using var command = Command("SELECT uid, salt, hash, iterations FROM passwords WHERE email = $e", ("$e", normalized));
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return (null, "EMAIL_NOT_FOUND");
            (uid, salt, hash, iterations) = (reader.GetString(0), (byte[])reader[1], (byte[])reader[2], reader.GetInt32(3));
        }
        var matches = await hasher.VerifyAsync(password, salt, iterations, hash, cancel);
        if (matches is null)
            return (null, PasswordHasher.Busy);
        if (matches is false)
            return (null, "INVALID_PASSWORD");
        return Find(uid) is { } account ? (account, null) : (null, "USER_NOT_FOUND");
    }

    public string IssueRefreshToken(string uid)
    {
        var token = Jwt.Base64Url(RandomNumberGenerator.GetBytes(32));
        lock (gate)
            Execute("INSERT INTO refresh_tokens (hash, uid, created) VALUES ($h, $u, $c)", ("$h", Hash(token)), ("$u", uid), ("$c", time.NowMs()));
        return token;
    }

    public string? RedeemRefreshToken(string token)
    {
        lock (gate)
        {
            using var command = Command("SELECT uid FROM refresh_tokens WHERE hash = $h", ("$h", Hash(token)));
            return command.ExecuteScalar() as string;
        }
    }

    public void RevokeRefreshToken(string token)
    {
        lock (gate)
            Execute("DELETE FROM refresh_tokens WHERE hash = $h", ("$h", Hash(token)));
    }

    public void Delete(string uid)
    {
        lock (gate)
        {
            InTransaction(() =>
            {
                Execute("DELETE FROM refresh_tokens WHERE uid = $u", ("$u", uid));
                Execute("DELETE FROM links WHERE uid = $u", ("$u", uid));
                Execute("DELETE FROM passwords WHERE uid = $u", ("$u", uid));
                Execute("DELETE FROM accounts WHERE uid = $u", ("$u", uid));
            });
        }
    }

    private void InTransaction(Action body)
    {
        transaction = connection.BeginTransaction();
        try
        {
            body();
            transaction.Commit();
        }
        finally
        {
            transaction.Dispose();
            transaction = null;
        }
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string NewUid()
    {
        var chars = new char[28];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = UidAlphabet[RandomNumberGenerator.GetInt32(UidAlphabet.Length)];
        return new string(chars);
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private void Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    public void Dispose() => connection.Dispose();
}
