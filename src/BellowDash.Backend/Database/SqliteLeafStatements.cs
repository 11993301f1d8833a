using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Database;

/// <summary>
/// The statements a tree store's writes are made of, prepared once for the connection's life: compiling them anew
/// for every group of writes cost more than running them.
/// </summary>
internal sealed class SqliteLeafStatements : IDisposable
{
    private readonly SqliteCommand deleteExact;
    private readonly SqliteCommand deleteBelow;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand savepoint;
    private readonly SqliteCommand release;
    private readonly SqliteCommand rollbackTo;
    private readonly SqliteCommand[] all;

    public SqliteLeafStatements(SqliteConnection connection)
    {
        deleteExact = Create(connection, "DELETE FROM leaves WHERE path = $p", "$p");
        // Every path below p sorts between "p/" and "p0" because '0' follows '/'.
        deleteBelow = Create(connection, "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)", "$p", "$lo", "$hi");
        deleteAll = Create(connection, "DELETE FROM leaves");
        upsert = Create(connection, "INSERT INTO leaves (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", "$p", "$v");
        savepoint = Create(connection, "SAVEPOINT request");
        release = Create(connection, "RELEASE request");
        rollbackTo = Create(connection, "ROLLBACK TO request");
        all = [deleteExact, deleteBelow, deleteAll, upsert, savepoint, release, rollbackTo];
    }

    /// <summary>Points every statement at the transaction now open on the connection.</summary>
    public void Enlist(SqliteTransaction transaction)
    {
        foreach (var command in all)
            command.Transaction = transaction;
    }

    public void DeleteExact(string path) => Run(deleteExact, path);

    public void DeleteBelow(string path) => Run(deleteBelow, path, path + "/", path + "0");

    public void DeleteAll() => deleteAll.ExecuteNonQuery();

    public void Upsert(string path, string json) => Run(upsert, path, json);

    public void Savepoint() => savepoint.ExecuteNonQuery();

    public void Release() => release.ExecuteNonQuery();

    public void RollbackToSavepoint() => rollbackTo.ExecuteNonQuery();

    private static SqliteCommand Create(SqliteConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(name, SqliteType.Text);
        return command;
    }

    private static void Run(SqliteCommand command, params string[] values)
    {
        for (var i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i];
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var command in all)
            command.Dispose();
    }
}
