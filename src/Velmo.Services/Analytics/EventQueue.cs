using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmo.Services.Files;

namespace Velmo.Services.Analytics;

/// <summary>
/// Events kept on disk until the collector has them. Every added event is on disk before <see cref="Add"/> returns,
/// and a batch keeps its id and its events until <see cref="Remove"/>, so a batch cut off by a crash or a lost answer
/// goes out again unchanged and the collector can tell it has it already.
/// </summary>
public sealed class EventQueue : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public EventQueue(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            if (Scalar<string>("PRAGMA quick_check;", null) is not "ok" and var problem)
            {
                throw new InvalidDataException("The analytics queue " + path + " is damaged (" + problem + ")");
            }
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidDataException("The analytics queue " + path + " is damaged (" + e.Message + ")", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                batch TEXT NULL,
                name TEXT NOT NULL,
                params TEXT NULL,
                micros INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS events_batch ON events(batch);
            """);
    }

    /// <summary>
    /// Opens the queue at <paramref name="path"/>; a damaged one is set aside beside it (its events are only
    /// statistics, not worth stopping the game for), reported once through <paramref name="warn"/>, and a new
    /// queue started in its place.
    /// </summary>
    public static EventQueue Open(string path, Action<string>? warn, TimeProvider time)
    {
        try
        {
            return new EventQueue(path);
        }
        catch (InvalidDataException e)
        {
            SqliteConnection.ClearAllPools();
            var aside = DamagedFile.MoveAside(path, time);
            warn?.Invoke(e.Message + "; set aside as " + aside + " and a new queue started.");
            return new EventQueue(path);
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM events;";
                return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    public void Add(string name, string? paramsJson, long timestampMicros)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO events (name, params, micros) VALUES ($name, $params, $micros);";
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$params", (object?)paramsJson ?? DBNull.Value);
            command.Parameters.AddWithValue("$micros", timestampMicros);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The batch already sealed, else up to <paramref name="maxEvents"/> oldest events sealed into a new one; null when empty.</summary>
    public QueuedBatch? NextBatch(int maxEvents)
    {
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            var id = Scalar<string>("SELECT batch FROM events WHERE batch IS NOT NULL ORDER BY seq LIMIT 1;", transaction);
            if (id is null)
            {
                id = Guid.NewGuid().ToString("N");
                using var seal = connection.CreateCommand();
                seal.Transaction = transaction;
                seal.CommandText = "UPDATE events SET batch = $id WHERE seq IN (SELECT seq FROM events WHERE batch IS NULL ORDER BY seq LIMIT $max);";
                seal.Parameters.AddWithValue("$id", id);
                seal.Parameters.AddWithValue("$max", maxEvents);
                if (seal.ExecuteNonQuery() == 0)
                {
                    return null;
                }
            }

            var events = new List<QueuedEvent>();
            using (var read = connection.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT seq, name, params, micros FROM events WHERE batch = $id ORDER BY seq;";
                read.Parameters.AddWithValue("$id", id);
                using var reader = read.ExecuteReader();
                while (reader.Read())
                {
                    events.Add(new QueuedEvent(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt64(3)));
                }
            }

            transaction.Commit();
            return new QueuedBatch(id, events);
        }
    }

    public void Remove(string batchId)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM events WHERE batch = $id;";
            command.Parameters.AddWithValue("$id", batchId);
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection.Dispose();
        }
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private T? Scalar<T>(string sql, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        var value = command.ExecuteScalar();
        return value is null or DBNull ? default : (T)value;
    }
}
