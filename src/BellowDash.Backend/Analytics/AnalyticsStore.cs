using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Analytics;

/// <summary>
/// The collected events in "analytics.sqlite" of the data folder. A batch is stored whole or not at all, and a batch
/// id seen before is not stored again, so a client resending after a lost answer does not count twice.
/// </summary>
internal sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.sqlite";

    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public AnalyticsStore(string path, bool readOnly = false)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        connection.Open();
        if (readOnly)
            return;
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS batches (id TEXT PRIMARY KEY, client_id TEXT NOT NULL, received_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                batch_id TEXT NOT NULL,
                client_id TEXT NOT NULL,
                name TEXT NOT NULL,
                params TEXT NULL,
                timestamp_micros INTEGER NOT NULL,
                received_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS events_name ON events(name);
            """);
    }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Stores the batch's events; false when the batch id was stored before (nothing is written then).</summary>
    public bool Add(string batchId, string clientId, IReadOnlyList<(string Name, string? ParamsJson, long TimestampMicros)> events, long receivedMs)
    {
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            using (var batch = connection.CreateCommand())
            {
                batch.Transaction = transaction;
                batch.CommandText = "INSERT OR IGNORE INTO batches (id, client_id, received_ms) VALUES ($id, $client, $received);";
                batch.Parameters.AddWithValue("$id", batchId);
                batch.Parameters.AddWithValue("$client", clientId);
                batch.Parameters.AddWithValue("$received", receivedMs);
                if (batch.ExecuteNonQuery() == 0)
                    return false;
            }
            foreach (var (name, paramsJson, micros) in events)
            {
                using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText = """
                    INSERT INTO events (batch_id, client_id, name, params, timestamp_micros, received_ms)
                    VALUES ($batch, $client, $name, $params, $micros, $received);
                    """;
                insert.Parameters.AddWithValue("$batch", batchId);
                insert.Parameters.AddWithValue("$client", clientId);
                insert.Parameters.AddWithValue("$name", name);
                insert.Parameters.AddWithValue("$params", (object?)paramsJson ?? DBNull.Value);
                insert.Parameters.AddWithValue("$micros", micros);
                insert.Parameters.AddWithValue("$received", receivedMs);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            return true;
        }
    }

    /// <summary>The newest <paramref name="limit"/> events (of one name when given), oldest first.</summary>
    public IReadOnlyList<StoredEvent> List(string? name = null, int limit = 100)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT * FROM (
                    SELECT id, batch_id, client_id, name, params, timestamp_micros, received_ms FROM events
                    WHERE $name IS NULL OR name = $name ORDER BY id DESC LIMIT $limit)
                ORDER BY id;
                """;
            command.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
            command.Parameters.AddWithValue("$limit", limit);
            var list = new List<StoredEvent>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
                list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt64(5), reader.GetInt64(6)));
            return list;
        }
    }

    public void Dispose()
    {
        lock (gate)
            connection.Dispose();
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
