using System.Security.Cryptography;
using BellowDash.Backend.Identity;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// The development provider's accounts in "dev-idp.sqlite": an e-mail address and the password chosen when the
/// account was made (stored as a PBKDF2 hash). Accounts made before passwords existed take one at their next sign-in.
/// </summary>
public sealed class DevAccountStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly PasswordHasher hasher;
    private readonly TimeProvider time;
    private readonly object gate = new();

    public DevAccountStore(string file, PasswordHasher hasher, TimeProvider time)
    {
        this.hasher = hasher;
        this.time = time;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        Execute("""
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts (subject TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created INTEGER NOT NULL);
            """);
        if (!HasColumn("password_hash"))
            Execute("ALTER TABLE accounts ADD COLUMN salt BLOB; ALTER TABLE accounts ADD COLUMN password_hash BLOB; ALTER TABLE accounts ADD COLUMN iterations INTEGER;");
    }

    public DevAccount? Find(string subject)
    {
        lock (gate)
            return Read("subject = $k", subject)?.Account;
    }

    /// <summary>
    /// Signs in to the account of <paramref name="email"/> (compared without case), making it with this password on
    /// first use. <see cref="DevSignIn.Busy"/> when the hashing pool turned the attempt away.
    /// </summary>
    public async Task<(DevSignIn Outcome, DevAccount? Account)> SignInAsync(string email, string password, string? name, CancellationToken cancel)
    {
        var normalized = email.Trim().ToLowerInvariant();
        StoredAccount? stored;
        lock (gate)
            stored = Read("email = $k", normalized);
        if (stored is { Hash: not null } existing)
        {
            var matches = await hasher.VerifyAsync(password, existing.Salt!, existing.Iterations, existing.Hash, cancel);
            return matches switch
            {
                null => (DevSignIn.Busy, null),
                true => (DevSignIn.SignedIn, existing.Account),
                false => (DevSignIn.WrongPassword, null),
            };
        }
        var salt = PasswordHasher.NewSalt();
        if (await hasher.HashAsync(password, salt, PasswordHasher.Iterations, 32, cancel) is not { } hash)
            return (DevSignIn.Busy, null);
        lock (gate)
        {
            if (stored is not null)
            {
                // Set only while still unset: of two first sign-ins at once, one wins and the other is checked against it.
                var claimed = Execute("UPDATE accounts SET salt = $s, password_hash = $h, iterations = $i WHERE subject = $k AND password_hash IS NULL",
                    ("$s", salt), ("$h", hash), ("$i", PasswordHasher.Iterations), ("$k", stored.Account.Subject));
                return claimed == 1 ? (DevSignIn.SignedIn, stored.Account) : (DevSignIn.WrongPassword, null);
            }
            var account = new DevAccount(RandomNumberGenerator.GetHexString(21, lowercase: true), normalized,
                string.IsNullOrWhiteSpace(name) ? normalized.Split('@')[0] : name.Trim());
            var inserted = Execute("""
                INSERT OR IGNORE INTO accounts (subject, email, name, created, salt, password_hash, iterations) VALUES ($k, $e, $n, $c, $s, $h, $i)
                """, ("$k", account.Subject), ("$e", account.Email), ("$n", account.Name), ("$c", time.GetUtcNow().ToUnixTimeMilliseconds()),
                ("$s", salt), ("$h", hash), ("$i", PasswordHasher.Iterations));
            return inserted == 1 ? (DevSignIn.Created, account) : (DevSignIn.WrongPassword, null);
        }
    }

    public void Dispose() => connection.Dispose();

    private sealed record StoredAccount(DevAccount Account, byte[]? Salt, byte[]? Hash, int Iterations);

    private StoredAccount? Read(string where, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT subject, email, name, salt, password_hash, iterations FROM accounts WHERE " + where;
        command.Parameters.AddWithValue("$k", key);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new StoredAccount(new DevAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)),
            reader.IsDBNull(3) ? null : (byte[])reader[3], reader.IsDBNull(4) ? null : (byte[])reader[4], reader.IsDBNull(5) ? 0 : reader.GetInt32(5));
    }

    private bool HasColumn(string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = $n";
        command.Parameters.AddWithValue("$n", name);
        return (long)command.ExecuteScalar()! > 0;
    }

    private int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteNonQuery();
    }
}
