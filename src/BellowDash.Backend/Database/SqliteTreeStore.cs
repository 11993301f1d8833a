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
    private SqliteLeafStatements? statements;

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
        var root = new MutableNode();
        while (reader.Read())
            {
            var path = reader.GetString(0);
            var value = reader.GetString(1);
            // Each row holds one JSON primitive; anything else was not written by us.
            using (var leaf = JsonDocument.Parse(value))
                if (leaf.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    throw new JsonException("a stored leaf holds a structure");
            root.Add(path.Length == 0 ? [] : path.Split('/'), value);
        }
        return root.Freeze();
    }

    public ITreeBatch Begin() => new Batch(connection, statements ??= new SqliteLeafStatements(connection));

    public void Dispose()
    {
        statements?.Dispose();
        connection.Dispose();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal sealed class Batch : ITreeBatch
    {
        private readonly SqliteTransaction transaction;
        private readonly SqliteLeafStatements sql;
        private readonly List<KeyValuePair<string, string>> leaves = [];

        public Batch(SqliteConnection connection, SqliteLeafStatements statements)
        {
            transaction = connection.BeginTransaction();
            sql = statements;
            sql.Enlist(transaction);
        }

        /// <summary>
        /// Replaces the value at <paramref name="path"/> with <paramref name="value"/>. <paramref name="before"/> is the
        /// whole tree before this write: it tells which rows lie at, below and above the path, so a leaf that replaces
        /// a leaf is one upsert and only a subtree costs a range delete.
        /// </summary>
        public void Replace(DbPath path, Node? value, Node? before)
        {
            // An ancestor that held a primitive becomes an object: its row goes.
            if (LeafAbove(before, path) is { } ancestor)
                sql.DeleteExact(ancestor.ToString());
            var old = Node.Get(before, path.Keys);
            var p = path.ToString();
            if (old is not null && !old.IsLeaf)
            {
                if (path.IsRoot)
                    sql.DeleteAll();
                else
                    sql.DeleteBelow(p);
            }
            else if (old is not null && (value is null || !value.IsLeaf))
                sql.DeleteExact(p);
            leaves.Clear();
            JsonTree.Leaves(value, p, leaves);
            foreach (var (leafPath, json) in leaves)
                sql.Upsert(leafPath, json);
        }

        /// <summary>The nearest ancestor of <paramref name="path"/> that holds a primitive, if any.</summary>
        private static DbPath? LeafAbove(Node? tree, DbPath path)
        {
            var node = tree;
            for (var depth = 0; depth < path.Count && node is not null; depth++)
            {
                if (node.IsLeaf)
                    return new DbPath(path.Keys.Take(depth).ToArray());
                node = node.Child(path.Keys[depth]);
            }
            return null;
        }

        /// <summary>Marks the start of one request's writes, so a failure part-way can take back that request alone.</summary>
        public void Mark() => sql.Savepoint();

        public void KeepSinceMark() => sql.Release();

        public void UndoSinceMark() => sql.RollbackToSavepoint();

        public void Commit() => transaction.Commit();

        public void Dispose() => transaction.Dispose();
    }

    /// <summary>Builder used only while loading, so a large tree is not rebuilt once per row.</summary>
    private sealed class MutableNode
    {
        private string? leaf;
        private SortedDictionary<string, MutableNode>? children;

        public void Add(string[] keys, string value)
        {
            var node = this;
            foreach (var key in keys)
            {
                node.children ??= new SortedDictionary<string, MutableNode>(KeyOrder.Instance);
                if (!node.children.TryGetValue(key, out var next))
                    node.children[key] = next = new MutableNode();
                node = next;
            }
            node.leaf = value;
        }

        public Node? Freeze()
        {
            if (children is null)
                return leaf is null ? null : Node.FromLeaf(leaf);
            var builder = Node.NoChildren.ToBuilder();
            foreach (var (key, child) in children)
                if (child.Freeze() is { } frozen)
                    builder[key] = frozen;
            return Node.FromChildren(builder.ToImmutable());
        }
    }
}
