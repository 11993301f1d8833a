using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Database;

/// <summary>
/// Durable storage of one database instance: one row per leaf of its table, keyed by the leaf's slash-joined path.
/// A group's row changes are held back and handed to the file at commit, which may carry other instances' with them.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    private readonly SqliteLeafFile file;
    private readonly string table;
    private readonly SqliteLeafStatements statements;

    public SqliteTreeStore(SqliteLeafFile file, string table)
    {
        this.file = file;
        this.table = table;
        statements = file.Table(table);
    }

    /// <summary>The stored tree; a row that does not hold JSON means the file was damaged and nothing is served.</summary>
    public Node? LoadTree()
    {
        try
        {
            return file.Read(ReadTree);
        }
        catch (Exception e) when (e is SqliteException or JsonException or InvalidCastException)
        {
            throw new Hosting.DamagedDataException(file.File, e.Message);
        }
    }

    private Node? ReadTree(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT path, value FROM \"{table}\" ORDER BY path";
        using var reader = command.ExecuteReader();
        var root = new TreeBuilder();
        while (reader.Read())
            root.AddStored(reader.GetString(0), reader.GetString(1));
        return root.Freeze();
    }

    public ITreeBatch Begin() => new Batch(this);

    /// <summary>The file is shared and closed by whoever opened it.</summary>
    public void Dispose()
    {
    }

    private sealed class Batch(SqliteTreeStore store) : ITreeBatch
    {
        private readonly List<LeafRowChange> changes = [];
        private readonly List<KeyValuePair<string, string>> leaves = [];
        private int mark;

        /// <summary>
        /// A leaf that replaces a leaf or nothing is one upsert; only a value that was a subtree costs a range delete.
        /// What the path held comes from the tree before the write, which always matches the rows.
        /// </summary>
        public void Replace(DbPath path, Node? value, Node? before)
        {
            if (LeafRows.LeafAbove(before, path) is { } ancestor)
                changes.Add(new(LeafRowChange.Action.DeleteExact, ancestor.ToString()));
            var old = Node.Get(before, path.Keys);
            var p = path.ToString();
            if (old is { IsLeaf: false })
                changes.Add(path.IsRoot ? new(LeafRowChange.Action.DeleteAll, p) : new(LeafRowChange.Action.DeleteBelow, p));
            else if (old is not null && value is not { IsLeaf: true })
                changes.Add(new(LeafRowChange.Action.DeleteExact, p));
            leaves.Clear();
            JsonTree.Leaves(value, p, leaves);
            foreach (var (leafPath, json) in leaves)
                changes.Add(new(LeafRowChange.Action.Upsert, leafPath, json));
        }

        // A request's changes are still in memory until the commit, so taking them back is forgetting them.
        public void Mark() => mark = changes.Count;

        public void KeepSinceMark()
        {
        }

        public void UndoSinceMark() => changes.RemoveRange(mark, changes.Count - mark);

        public void Commit()
        {
            if (changes.Count > 0)
                store.file.Commit(store.statements, changes);
        }

        public void Dispose()
        {
        }
    }
}
