using System.Data.Common;
using Npgsql;

namespace BellowDash.Backend.Storage;

/// <summary>
/// A store's tables in a schema of its own of the backend's PostgreSQL database, so stores keep the table names they
/// have in their SQLite files ("accounts" is the sign-in service's in one schema, the platform's in another). Each
/// call takes a connection of the shared pool, so calls and backends run at once; their safety rests on the tables' keys.
/// </summary>
public sealed class PostgresTables : SqlTables
{
    private readonly NpgsqlDataSource source;
    private readonly string searchPath;

    /// <summary>
    /// Brings the schema <paramref name="schemaName"/> up to date with <paramref name="steps"/> (SQL on unqualified
    /// names, oldest first, only ever appended).
    /// </summary>
    public PostgresTables(PostgresStorage storage, string schemaName, IReadOnlyList<string> steps)
    {
        source = storage.DataSource;
        searchPath = $"SET search_path TO {schemaName}, public";
        storage.EnsureSchema(schemaName, [.. steps.Select(step => $"CREATE SCHEMA IF NOT EXISTS {schemaName}; SET LOCAL search_path TO {schemaName}, public; {step}")]);
    }

    public override T Run<T>(Func<SqlSession, T> body, bool inTransaction = false)
    {
        using var connection = source.OpenConnection();
        var session = new SqlSession(connection, null);
        // The pool resets a connection's settings when it is handed back, so each call names its schema again.
        session.Execute(searchPath);
        if (!inTransaction)
            return body(session);
        using var transaction = connection.BeginTransaction();
        var result = body(new SqlSession(connection, transaction));
        transaction.Commit();
        return result;
    }

    public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void ContinueIdentity(SqlSession session, string table, string column) =>
        session.Scalar($"SELECT setval(pg_get_serial_sequence(@table, @column), COALESCE((SELECT MAX({column}) FROM {table}), 0) + 1, false)",
            ("@table", table), ("@column", column));

    // The pool belongs to the backend's PostgresStorage.
    public override void Dispose() { }
}
