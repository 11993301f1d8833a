using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Database;

/// <summary>
/// Durable storage of one database instance: one row per leaf, keyed by its slash-joined path. WAL journal with
/// full synchronisation, so a committed transaction survives a crash of the process or the machine.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    private readonly SqliteConnection connection;
    private readonly string file;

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
    }

    /// <summary>The stored tree; a row that does not hold JSON means the file was damaged and nothing is served.</summary>
    public Node? LoadTree()
    {
        try
        {
            return ReadTree();
        }
        catch (Exception e) when (e is SqliteException or JsonException or InvalidCastException)
        {
            throw new Hosting.DamagedDataException(file, e.Message);
        }
    }

    private Node? ReadTree()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value FROM leaves ORDER BY path";
        using var reader = command.ExecuteReader();
        var root = new TreeBuilder();
        while (reader.Read())
            root.AddStored(reader.GetString(0), reader.GetString(1));
        return root.Freeze();
    }

    public ITreeBatch Begin() => new Batch(connection);

    public void Dispose() => connection.Dispose();

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal sealed class Batch : ITreeBatch
    {
        private readonly SqliteTransaction transaction;
        private readonly SqliteCommand deleteExact;
        private readonly SqliteCommand deleteBelow;
        private readonly SqliteCommand deleteAll;
        private readonly SqliteCommand insert;

        public Batch(SqliteConnection connection)
        {
            transaction = connection.BeginTransaction();
            deleteExact = Prepare(connection, "DELETE FROM leaves WHERE path = $p");
            // Every path below p sorts between "p/" and "p0" because '0' follows '/'.
            deleteBelow = Prepare(connection, "DELETE FROM leaves WHERE path = $p OR (path >= $lo AND path < $hi)");
            deleteAll = Prepare(connection, "DELETE FROM leaves");
            insert = Prepare(connection, "INSERT OR REPLACE INTO leaves (path, value) VALUES ($p, $v)");
        }

        private SqliteCommand Prepare(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            return command;
        }

        /// <summary>Replaces the subtree at <paramref name="path"/>; <paramref name="replacedAncestorLeaf"/> names a leaf the write turns into an object.</summary>
        public void Replace(DbPath path, Node? value, IEnumerable<DbPath> replacedAncestorLeaves)
        {
            foreach (var ancestor in replacedAncestorLeaves)
                Run(deleteExact, ("$p", ancestor.ToString()));
            if (path.IsRoot)
                deleteAll.ExecuteNonQuery();
            else
            {
                var p = path.ToString();
                Run(deleteBelow, ("$p", p), ("$lo", p + "/"), ("$hi", p + "0"));
            }
            var leaves = new List<KeyValuePair<string, string>>();
            JsonTree.Leaves(value, path.ToString(), leaves);
            foreach (var (leafPath, json) in leaves)
                Run(insert, ("$p", leafPath), ("$v", json));
        }

        private static void Run(SqliteCommand command, params (string Name, string Value)[] parameters)
        {
            command.Parameters.Clear();
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value);
            command.ExecuteNonQuery();
        }

        /// <summary>Marks the start of one request's writes, so a failure part-way can take back that request alone.</summary>
        public void Mark() => transaction.Save("request");

        public void KeepSinceMark() => transaction.Release("request");

        public void UndoSinceMark() => transaction.Rollback("request");

        public void Commit() => transaction.Commit();

        public void Dispose()
        {
            deleteExact.Dispose();
            deleteBelow.Dispose();
            deleteAll.Dispose();
            insert.Dispose();
            transaction.Dispose();
        }
    }
}
