using System.Security.Cryptography;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// The development provider's accounts, in "dev-idp.sqlite" or in PostgreSQL: an e-mail address and the password
/// chosen when the account was made (stored as a PBKDF2 hash). Accounts made before passwords existed take one at
/// their next sign-in.
/// </summary>
public sealed class DevAccountStore(SqlTables tables, PasswordHasher hasher, TimeProvider time) : IDisposable
{
    /// <summary>Files made before passwords existed gain the password columns when opened.</summary>
    public static void CreateSqliteSchema(SqlSession s)
    {
        s.Execute("""
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts (subject TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created INTEGER NOT NULL);
            """);
        if ((long)s.Scalar("SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'password_hash'")! == 0)
            s.Execute("ALTER TABLE accounts ADD COLUMN salt BLOB; ALTER TABLE accounts ADD COLUMN password_hash BLOB; ALTER TABLE accounts ADD COLUMN iterations INTEGER;");
    }

    /// <summary>The PostgreSQL schema's steps, oldest first; a change is a new step, never an edit of one.</summary>
    public static readonly IReadOnlyList<string> PostgresSteps =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts (subject TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created BIGINT NOT NULL,
            salt BYTEA, password_hash BYTEA, iterations INTEGER);
        """,
    ];

    public static readonly IReadOnlyList<TableShape> Shapes =
    [
        new("accounts", ["subject", "email", "name", "created", "salt", "password_hash", "iterations"]) { BytesColumns = ["salt", "password_hash"] },
    ];

    public SqlTables Tables => tables;

    public static DevAccountStore Open(StoreLocation at, PasswordHasher hasher, TimeProvider time) =>
        new(at.Open("dev-idp.sqlite", CreateSqliteSchema, "devidp", PostgresSteps), hasher, time);

    public DevAccount? Find(string subject) => tables.Run(s => Read(s, "subject = @k", subject))?.Account;

    /// <summary>
    /// Signs in to the account of <paramref name="email"/> (compared without case), making it with this password on
    /// first use. <see cref="DevSignIn.Busy"/> when the hashing pool turned the attempt away.
    /// </summary>
    public async Task<(DevSignIn Outcome, DevAccount? Account)> SignInAsync(string email, string password, string? name, CancellationToken cancel)
    {
        var normalized = email.Trim().ToLowerInvariant();
        var stored = tables.Run(s => Read(s, "email = @k", normalized));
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
        if (stored is not null)
        {
            // Set only while still unset: of two first sign-ins at once, one wins and the other is checked against it.
            var claimed = tables.Run(s => s.Execute("UPDATE accounts SET salt = @s, password_hash = @h, iterations = @i WHERE subject = @k AND password_hash IS NULL",
                ("@s", salt), ("@h", hash), ("@i", PasswordHasher.Iterations), ("@k", stored.Account.Subject)));
            return claimed == 1 ? (DevSignIn.SignedIn, stored.Account) : (DevSignIn.WrongPassword, null);
        }
        var account = new DevAccount(RandomNumberGenerator.GetHexString(21, lowercase: true), normalized,
            string.IsNullOrWhiteSpace(name) ? normalized.Split('@')[0] : name.Trim());
        var inserted = tables.Run(s => s.Execute("""
            INSERT INTO accounts (subject, email, name, created, salt, password_hash, iterations) VALUES (@k, @e, @n, @c, @s, @h, @i)
            ON CONFLICT DO NOTHING
            """, ("@k", account.Subject), ("@e", account.Email), ("@n", account.Name), ("@c", time.GetUtcNow().ToUnixTimeMilliseconds()),
            ("@s", salt), ("@h", hash), ("@i", PasswordHasher.Iterations)));
        return inserted == 1 ? (DevSignIn.Created, account) : (DevSignIn.WrongPassword, null);
    }

    public void Dispose() => tables.Dispose();

    private sealed record StoredAccount(DevAccount Account, byte[]? Salt, byte[]? Hash, int Iterations);

    private static StoredAccount? Read(SqlSession s, string where, string key) =>
        s.First("SELECT subject, email, name, salt, password_hash, iterations FROM accounts WHERE " + where,
            r => new StoredAccount(new DevAccount(r.GetString(0), r.GetString(1), r.GetString(2)),
                r.IsDBNull(3) ? null : (byte[])r[3], r.IsDBNull(4) ? null : (byte[])r[4], r.IsDBNull(5) ? 0 : r.GetInt32(5)),
            ("@k", key));
}
