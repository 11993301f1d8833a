using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.DevIdentity;

/// <summary>The development provider's accounts in "dev-idp.sqlite": typing an e-mail address once makes the account.</summary>
public sealed class DevAccountStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public DevAccountStore(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts (subject TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, name TEXT NOT NULL, created INTEGER NOT NULL);
            """;
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<DevAccount> All()
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT subject, email, name FROM accounts ORDER BY created, email";
            using var reader = command.ExecuteReader();
            var accounts = new List<DevAccount>();
            while (reader.Read())
                accounts.Add(new DevAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            return accounts;
        }
    }

    public DevAccount? Find(string subject) => All().FirstOrDefault(a => a.Subject == subject);

    /// <summary>The account of <paramref name="email"/> (compared without case), made on first use.</summary>
    public DevAccount FindOrCreate(string email, string? name)
    {
        var normalized = email.Trim().ToLowerInvariant();
        lock (gate)
        {
            if (All().FirstOrDefault(a => a.Email == normalized) is { } existing)
                return existing;
            var account = new DevAccount(RandomNumberGenerator.GetHexString(21, lowercase: true), normalized,
                string.IsNullOrWhiteSpace(name) ? normalized.Split('@')[0] : name.Trim());
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO accounts (subject, email, name, created) VALUES ($s, $e, $n, $c)";
            command.Parameters.AddWithValue("$s", account.Subject);
            command.Parameters.AddWithValue("$e", account.Email);
            command.Parameters.AddWithValue("$n", account.Name);
            command.Parameters.AddWithValue("$c", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
            return account;
        }
    }

    public void Dispose() => connection.Dispose();
}
