using System.Security.Cryptography;
using BellowDash.Backend.Time;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The platform's accounts, players and transaction log in "connect.sqlite". Nicknames are unique without regard to
/// letter case: the lower-case form carries the unique index, so two concurrent claims cannot both win.
/// </summary>
public sealed class ConnectStore : IDisposable
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private readonly SqliteConnection connection;
    private readonly object gate = new();
    private readonly TimeProvider time;

    public ConnectStore(string file, TimeProvider time)
    {
        this.time = time;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        Execute("""
            PRAGMA journal_mode=WAL;
            PRAGMA synchronous=FULL;
            CREATE TABLE IF NOT EXISTS accounts (velmo_id TEXT PRIMARY KEY, issuer TEXT NOT NULL, subject TEXT NOT NULL, email TEXT,
                nickname TEXT NOT NULL DEFAULT '', nickname_key TEXT UNIQUE, created INTEGER NOT NULL, UNIQUE (issuer, subject));
            CREATE TABLE IF NOT EXISTS players (velmo_id TEXT PRIMARY KEY, player_id TEXT, new_player_id TEXT, nickname TEXT, updated INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS transactions (id INTEGER PRIMARY KEY AUTOINCREMENT, velmo_id TEXT NOT NULL, firebase_uid TEXT NOT NULL,
                app_name TEXT NOT NULL, at INTEGER NOT NULL);
            """);
    }

    /// <summary>The account of a provider identity, made on its first sign-in (<c>Created</c> true then).</summary>
    public (ConnectAccount Account, bool Created) FindOrCreate(string issuer, string subject, string? email)
    {
        lock (gate)
        {
            if (FindBy("issuer = $i AND subject = $s", ("$i", issuer), ("$s", subject)) is { } existing)
                return (existing, false);
            var velmoId = "VC" + RandomNumberGenerator.GetString(IdAlphabet, 14);
            Execute("INSERT INTO accounts (velmo_id, issuer, subject, email, created) VALUES ($v, $i, $s, $e, $c)",
                ("$v", velmoId), ("$i", issuer), ("$s", subject), ("$e", email), ("$c", time.NowMs()));
            return (Find(velmoId)!, true);
        }
    }

    public ConnectAccount? Find(string velmoId)
    {
        lock (gate)
            return FindBy("velmo_id = $v", ("$v", velmoId));
    }

    /// <summary>The account of a provider subject under any of the provider's issuers (the oldest when several), or null.</summary>
    public string? FindVelmoId(IReadOnlyList<string> issuers, string subject)
    {
        lock (gate)
        {
            foreach (var issuer in issuers)
            {
                using var command = Command("SELECT velmo_id FROM accounts WHERE issuer = $i AND subject = $s", ("$i", issuer), ("$s", subject));
                if (command.ExecuteScalar() is string velmoId)
                    return velmoId;
            }
            return null;
        }
    }

    /// <summary>Gives the account its nickname; false when another account holds the same name in any letter case.</summary>
    public bool TrySetNickname(string velmoId, string nickname)
    {
        lock (gate)
        {
            try
            {
                return Execute("UPDATE accounts SET nickname = $n, nickname_key = $k WHERE velmo_id = $v",
                    ("$n", nickname), ("$k", nickname.ToLowerInvariant()), ("$v", velmoId)) == 1;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                return false;
            }
        }
    }

    public (bool Exists, string Nickname) FindPlayer(string velmoId)
    {
        lock (gate)
        {
            using var command = Command("SELECT nickname FROM players WHERE velmo_id = $v", ("$v", velmoId));
            var value = command.ExecuteScalar();
            return value is null ? (false, "") : (true, value as string ?? "");
        }
    }

    public void SavePlayer(string velmoId, string playerId, string newPlayerId, string nickname)
    {
        lock (gate)
            Execute("""
                INSERT INTO players (velmo_id, player_id, new_player_id, nickname, updated) VALUES ($v, $p, $n, $k, $u)
                ON CONFLICT (velmo_id) DO UPDATE SET player_id = $p, new_player_id = $n, nickname = $k, updated = $u
                """, ("$v", velmoId), ("$p", playerId), ("$n", newPlayerId), ("$k", nickname), ("$u", time.NowMs()));
    }

    public void RecordTransaction(string velmoId, string firebaseUid, string appName)
    {
        lock (gate)
            Execute("INSERT INTO transactions (velmo_id, firebase_uid, app_name, at) VALUES ($v, $f, $a, $t)",
                ("$v", velmoId), ("$f", firebaseUid), ("$a", appName), ("$t", time.NowMs()));
    }

    public IReadOnlyList<(string VelmoId, string FirebaseUid, string AppName)> Transactions()
    {
        lock (gate)
        {
            using var command = Command("SELECT velmo_id, firebase_uid, app_name FROM transactions ORDER BY id");
            using var reader = command.ExecuteReader();
            var list = new List<(string, string, string)>();
            while (reader.Read())
                list.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            return list;
        }
    }

    public void Dispose() => connection.Dispose();

    private ConnectAccount? FindBy(string where, params (string, object?)[] parameters)
    {
        using var command = Command("SELECT velmo_id, issuer, subject, email, nickname FROM accounts WHERE " + where, parameters);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new ConnectAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4))
            : null;
    }

    private int Execute(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
