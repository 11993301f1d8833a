using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Database;

/// <summary>
/// Durable storage of one database instance: one row per leaf, keyed by its slash-joined path. WAL journal with
/// full synchronisation, so a committed transaction survives a crash of the process or the machine. A group's row
/// changes are held back until its commit and then run in one go through statements prepared once.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    private readonly SqliteConnection connection;
    private readonly string file;
    private readonly SqliteLeafStatements statements;

    public SqliteTreeStore(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        this.file = file;
        connection = Hosting.SqliteFileCheck.Open(file, c =>
        {
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=FULL;");
            Execute(c, "CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
        });
        statements = new SqliteLeafStatements(connection);
    }

    /// <summary>The stored tree; a row that does not hold JSON means the file was damaged and nothing is served.</summary>
    public Node? LoadTree()
    {
        try
        {
            return ReadTree(connection);
        }
        catch (Exception e) when (e is SqliteException or JsonException or InvalidCastException)
        {
            throw new Hosting.DamagedDataException(file, e.Message);
        }
    }

    private Node? ReadTree(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value FROM leaves ORDER BY path";
        using var reader = command.ExecuteReader();
        var root = new TreeBuilder();
        while (reader.Read())
            root.AddStored(reader.GetString(0), reader.GetString(1));
        return root.Freeze();
    }

    public ITreeBatch Begin() => new Batch(this);

    public void Dispose()
    {
        statements.Dispose();
        connection.Dispose();
    }

    private void Commit(IReadOnlyList<LeafRowChange> changes)
    {
        using var transaction = connection.BeginTransaction();
        statements.Apply(changes, transaction);
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed class Batch(SqliteTreeStore store) : ITreeBatch
    {
        private readonly List<LeafRowChange> changes = [];
        private int mark;

        public void Replace(DbPath path, Node? value, Node? before) => LeafRows.Replace(path, value, before, changes);

        // A request's changes are still in memory until the commit, so taking them back is forgetting them.
        public void Mark() => mark = changes.Count;

        public void KeepSinceMark()
        {
        }

        public void UndoSinceMark() => changes.RemoveRange(mark, changes.Count - mark);

        public void Commit()
        {
            if (changes.Count > 0)
                store.Commit(changes);
        }

        public void Dispose()
        {
        }
    }
}
