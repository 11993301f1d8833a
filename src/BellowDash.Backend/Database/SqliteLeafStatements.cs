using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Database;

/// <summary>
/// The statements that change one leaf table, prepared once for the connection's life: compiling them anew for
/// every group of writes cost more than running them.
/// </summary>
internal sealed class SqliteLeafStatements : IDisposable
{
    private readonly SqliteCommand deleteExact;
    private readonly SqliteCommand deleteBelow;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand[] all;

    /// <param name="table">A table name of <see cref="SqliteLayout"/>, never outside input.</param>
    public SqliteLeafStatements(SqliteConnection connection, string table)
    {
        deleteExact = Create(connection, $"DELETE FROM \"{table}\" WHERE path = $p", "$p");
        // Every path below p sorts between "p/" and "p0" because '0' follows '/'.
        deleteBelow = Create(connection, $"DELETE FROM \"{table}\" WHERE path = $p OR (path >= $lo AND path < $hi)", "$p", "$lo", "$hi");
        deleteAll = Create(connection, $"DELETE FROM \"{table}\"");
        upsert = Create(connection, $"INSERT INTO \"{table}\" (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", "$p", "$v");
        all = [deleteExact, deleteBelow, deleteAll, upsert];
    }

    /// <summary>Runs <paramref name="changes"/> in order inside <paramref name="transaction"/>.</summary>
    public void Apply(IReadOnlyList<LeafRowChange> changes, SqliteTransaction transaction)
    {
        foreach (var command in all)
            command.Transaction = transaction;
        foreach (var change in changes)
        {
            switch (change.What)
            {
                case LeafRowChange.Action.Upsert:
                    Run(upsert, change.Path, change.Json!);
                    break;
                case LeafRowChange.Action.DeleteExact:
                    Run(deleteExact, change.Path);
                    break;
                case LeafRowChange.Action.DeleteBelow:
                    Run(deleteBelow, change.Path, change.Path + "/", change.Path + "0");
                    break;
                case LeafRowChange.Action.DeleteAll:
                    deleteAll.ExecuteNonQuery();
                    break;
            }
        }
    }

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
