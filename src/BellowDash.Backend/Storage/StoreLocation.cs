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

    public ISecretStore Secrets() =>
        postgres is null ? new FileSecretStore(dataDirectory) : new TableSecretStore(new PostgresTables(postgres, "keys", TableSecretStore.Schema));
}
