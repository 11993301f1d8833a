using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Storage;

/// <summary>
/// Where the stores' tables and secrets live: SQLite files and key files in the data folder, or, given a connection
/// string, PostgreSQL, where each store has a schema of its own.
/// </summary>
public sealed class StoreLocation(string dataDirectory, string? postgres)
{
    public bool IsPostgres => postgres is not null;

    public static StoreLocation Of(BackendOptions options) => new(options.DataDirectory, null);

    public SqlTables Open(string sqliteFile, Action<SqlSession> sqliteSchema, string postgresSchemaName, string postgresSchema) =>
        postgres is null
            ? new SqliteTables(Path.Combine(dataDirectory, sqliteFile), sqliteSchema)
            : new PostgresTables(postgres, postgresSchemaName, postgresSchema);

    /// <summary>Tables only several backends need (a SQLite install keeps the same in memory or in files).</summary>
    public SqlTables OpenShared(string postgresSchemaName, string postgresSchema) =>
        new PostgresTables(postgres ?? throw new InvalidOperationException("No PostgreSQL connection string."), postgresSchemaName, postgresSchema);

    public ISecretStore Secrets() =>
        postgres is null ? new FileSecretStore(dataDirectory) : new TableSecretStore(OpenShared("keys", TableSecretStore.Schema));
}
