using System.Data.Common;
using Npgsql;

namespace BellowDash.Backend.Storage;

/// <summary>
/// A store's tables in a schema of its own in the shared PostgreSQL database, so stores keep their table names
/// ("accounts" is the sign-in service's in one schema, the platform's in another). Each call takes a pooled
/// connection, so several calls and several backends run at once; their safety rests on the tables' keys.
/// </summary>
public sealed class PostgresTables : SqlTables
{
    private readonly NpgsqlDataSource source;

    /// <summary>Opens <paramref name="schemaName"/> and makes its tables; backends starting together make them once.</summary>
    public PostgresTables(string connectionString, string schemaName, string schema)
    {
        source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schemaName });
        Run(s =>
        {
            // Concurrent CREATE ... IF NOT EXISTS can still collide in the catalogue; one lock for every store's schema.
            s.Scalar("SELECT pg_advisory_xact_lock(7401852363)");
            s.Execute($"CREATE SCHEMA IF NOT EXISTS {schemaName}");
            s.Execute(schema);
        }, inTransaction: true);
    }

    public override T Run<T>(Func<SqlSession, T> body, bool inTransaction = false)
    {
        using var connection = source.OpenConnection();
        if (!inTransaction)
            return body(new SqlSession(connection, null));
        using var transaction = connection.BeginTransaction();
        var result = body(new SqlSession(connection, transaction));
        transaction.Commit();
        return result;
    }

    public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void ContinueIdentity(SqlSession session, string table, string column) =>
        session.Scalar($"SELECT setval(pg_get_serial_sequence(@table, @column), COALESCE((SELECT MAX({column}) FROM {table}), 0) + 1, false)",
            ("@table", table), ("@column", column));

    public override void Dispose() => source.Dispose();
}
