using System.Data.Common;
using BellowDash.Backend.Hosting;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Storage;

/// <summary>
/// A store's tables in one SQLite file: one connection, checked when opened, taken by one caller at a time.
/// <paramref name="schema"/> runs once after opening (pragmas, tables, upgrades of older files).
/// </summary>
public sealed class SqliteTables : SqlTables
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public SqliteTables(string file, Action<SqlSession>? schema, bool readOnly = false)
    {
        if (!readOnly)
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        connection = SqliteFileCheck.Open(file, _ => { }, readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate);
        try
        {
            schema?.Invoke(new SqlSession(connection, null));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override T Run<T>(Func<SqlSession, T> body, bool inTransaction = false)
    {
        lock (gate)
        {
            if (!inTransaction)
                return body(new SqlSession(connection, null));
            using var transaction = connection.BeginTransaction();
            var result = body(new SqlSession(connection, transaction));
            transaction.Commit();
            return result;
        }
    }

    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    // AUTOINCREMENT counts on from the highest id present.
    public override void ContinueIdentity(SqlSession session, string table, string column) { }

    public override void Dispose()
    {
        lock (gate)
            connection.Dispose();
    }
}
