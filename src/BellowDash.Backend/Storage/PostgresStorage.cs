using Npgsql;

namespace BellowDash.Backend.Storage;

/// <summary>
/// The backend's one PostgreSQL database: the pooled data source every store takes its connections from, and the
/// schema of each store, created at start step by step. Several nodes start against the same database, so each step
/// runs once, under a lock, and is recorded with its number in "schema_steps".
/// </summary>
public sealed class PostgresStorage : IDisposable
{
    // Any fixed number, shared by every node: it only has to differ from the other advisory locks of the backend.
    private const long SchemaLock = 0x42445F5343484D41;

    private readonly NpgsqlConnectionStringBuilder listenSettings;
    private readonly NpgsqlConnectionStringBuilder leaseSettings;

    public PostgresStorage(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException)
        {
            // Npgsql's message can quote a piece of the string, which may be part of the password.
            throw new StoreUnavailableException("The PostgreSQL connection string cannot be read: a keyword is unknown or a value is malformed.");
        }
        settings.ApplicationName ??= "BellowDash.Backend";
        // The same few statements run for every write: the server plans them once per connection.
        if (settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 32;
        DataSource = NpgsqlDataSource.Create(settings);
        listenSettings = new NpgsqlConnectionStringBuilder(settings.ConnectionString)
        {
            ApplicationName = settings.ApplicationName + " listener",
            Pooling = false,
        };
        leaseSettings = new NpgsqlConnectionStringBuilder(listenSettings.ConnectionString) { ApplicationName = settings.ApplicationName + " leases" };
    }

    public NpgsqlDataSource DataSource { get; }

    /// <summary>
    /// A connection outside the pool, for a session that stays open (LISTEN); its application name ends in
    /// " listener", so it can be told apart in pg_stat_activity.
    /// </summary>
    public NpgsqlConnection ListenerConnection() => new(listenSettings.ConnectionString);

    /// <summary>
    /// A connection outside the pool for the session whose advisory locks are this node's write leases, so they end
    /// with it; its application name ends in " leases".
    /// </summary>
    public NpgsqlConnection LeaseConnection() => new(leaseSettings.ConnectionString);

    /// <summary>
    /// Brings the tables of one store up to date: runs those of <paramref name="steps"/> (SQL, oldest first) that this
    /// database has not run yet for <paramref name="part"/>. Steps are only ever appended, never edited.
    /// </summary>
    public void EnsureSchema(string part, IReadOnlyList<string> steps)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        Execute(connection, "SELECT pg_advisory_xact_lock(@lock)", ("lock", SchemaLock));
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_steps (part text PRIMARY KEY, done integer NOT NULL)");
        using var read = new NpgsqlCommand("SELECT done FROM schema_steps WHERE part = @part", connection);
        read.Parameters.AddWithValue("part", part);
        var done = read.ExecuteScalar() is int n ? n : 0;
        if (done > steps.Count)
            throw new InvalidOperationException($"The PostgreSQL database was set up by a newer backend ({part} at step {done}, this one knows {steps.Count}).");
        for (var step = done; step < steps.Count; step++)
            Execute(connection, steps[step]);
        Execute(connection, "INSERT INTO schema_steps (part, done) VALUES (@part, @done) ON CONFLICT (part) DO UPDATE SET done = excluded.done",
            ("part", part), ("done", steps.Count));
        transaction.Commit();
    }

    /// <summary>Opens one connection, so a server that cannot be reached stops the start rather than the first request.</summary>
    public void CheckReachable() => Open().Dispose();

    private NpgsqlConnection Open()
    {
        try
        {
            return DataSource.OpenConnection();
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("The PostgreSQL store cannot be reached: " + e.Message, e);
        }
    }

    private static void Execute(NpgsqlConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    public void Dispose() => DataSource.Dispose();
}
