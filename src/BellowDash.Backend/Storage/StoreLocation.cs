namespace BellowDash.Backend.Storage;

/// <summary>
/// Where the stores' tables and secrets live: SQLite files and key files in the data folder, or, given the backend's
/// PostgreSQL database, a schema per store there.
/// </summary>
public sealed class StoreLocation(string dataDirectory, PostgresStorage? postgres)
{
    public bool IsPostgres => postgres is not null;

    public SqlTables Open(string sqliteFile, Action<SqlSession> sqliteSchema, string postgresSchemaName, IReadOnlyList<string> postgresSteps) =>
        postgres is null
            ? new SqliteTables(Path.Combine(dataDirectory, sqliteFile), sqliteSchema)
            : new PostgresTables(postgres, postgresSchemaName, postgresSteps);

    /// <summary>Tables only several backends need (a SQLite install keeps the same in memory or in files).</summary>
    public SqlTables OpenShared(string postgresSchemaName, IReadOnlyList<string> postgresSteps) =>
        new PostgresTables(postgres ?? throw new InvalidOperationException("These tables exist only on the PostgreSQL store."), postgresSchemaName, postgresSteps);

    public ISecretStore Secrets() =>
        postgres is null ? new FileSecretStore(dataDirectory) : new TableSecretStore(OpenShared("keys", TableSecretStore.Steps), new FileSecretStore(dataDirectory));
}
