using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// One transaction of a <see cref="PostgresTreeStore"/>: it holds the instance's row lock from the start, so the
/// changes other nodes made before it (<see cref="Missed"/>) are all there is, and nobody writes the instance until it
/// ends. Each request's statements go to the server in one round trip, inside their own savepoint.
/// </summary>
internal sealed class PostgresTreeBatch : ITreeBatch
{
    private const string Savepoint = "request";

    private readonly PostgresTreeStore store;
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly long last;
    private readonly List<NpgsqlBatchCommand> pending = [];
    private bool savepointOpen;

    public PostgresTreeBatch(PostgresTreeStore store, NpgsqlConnection connection)
    {
        this.store = store;
        this.connection = connection;
        try
        {
            transaction = connection.BeginTransaction();
            last = store.LastChange(connection, forUpdate: true);
            Missed = store.CatchUpTo(connection, last);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public TreeCatchUp? Missed { get; }

    public void Replace(DbPath path, Node? value, Node? before)
    {
        if (LeafRows.LeafAbove(before, path) is { } ancestor)
            Add("DELETE FROM db_leaves WHERE instance = $1 AND path = $2", store.Instance, ancestor.ToString());
        if (path.IsRoot)
            Add("DELETE FROM db_leaves WHERE instance = $1", store.Instance);
        else
        {
            // Every path below p sorts between "p/" and "p0" in byte order, because '0' follows '/'.
            var p = path.ToString();
            Add("DELETE FROM db_leaves WHERE instance = $1 AND (path = $2 OR (path >= $3 AND path < $4))", store.Instance, p, p + "/", p + "0");
        }
        var leaves = new List<KeyValuePair<string, string>>();
        JsonTree.Leaves(value, path.ToString(), leaves);
        if (leaves.Count > 0)
            Add("INSERT INTO db_leaves (instance, path, value) SELECT $1, unnest($2::text[]), unnest($3::text[]) " +
                "ON CONFLICT (instance, path) DO UPDATE SET value = excluded.value",
                store.Instance, leaves.Select(l => l.Key).ToArray(), leaves.Select(l => l.Value).ToArray());
    }

    public void Mark() => pending.Clear();

    public void KeepSinceMark()
    {
        if (savepointOpen)
        {
            Run(new NpgsqlBatchCommand("RELEASE SAVEPOINT " + Savepoint));
            savepointOpen = false;
            return;
        }
        if (pending.Count == 0)
            return;
        // Open until the batch has gone through: a statement failing in it leaves the savepoint to roll back to.
        savepointOpen = true;
        Run([new NpgsqlBatchCommand("SAVEPOINT " + Savepoint), .. pending, new NpgsqlBatchCommand("RELEASE SAVEPOINT " + Savepoint)]);
        savepointOpen = false;
        pending.Clear();
    }

    public void UndoSinceMark()
    {
        pending.Clear();
        if (savepointOpen)
            Run(new NpgsqlBatchCommand("ROLLBACK TO SAVEPOINT " + Savepoint));
    }

    public void Commit() => Commit([]);

    public void Commit(IReadOnlyList<StoredChange> changes)
    {
        var change = last;
        if (changes.Count > 0)
        {
            change = last + 1;
            var log = new NpgsqlBatchCommand("INSERT INTO db_changes (instance, id, changes) VALUES ($1, $2, $3)");
            log.Parameters.Add(new NpgsqlParameter { Value = store.Instance });
            log.Parameters.Add(new NpgsqlParameter { Value = change });
            log.Parameters.Add(new NpgsqlParameter { Value = ChangeLogJson.Write(changes) });
            var counter = new NpgsqlBatchCommand("UPDATE db_instances SET last_change = $2 WHERE instance = $1");
            counter.Parameters.Add(new NpgsqlParameter { Value = store.Instance });
            counter.Parameters.Add(new NpgsqlParameter { Value = change });
            // Delivered to the listening nodes only once the transaction has committed.
            var notify = new NpgsqlBatchCommand($"SELECT pg_notify('{PostgresTreeStore.Channel}', $1)");
            notify.Parameters.Add(new NpgsqlParameter { Value = store.Instance + ":" + change });
            Run(log, counter, notify);
        }
        transaction.Commit();
        store.Committed(change);
    }

    private void Add(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        pending.Add(command);
    }

    private void Run(params NpgsqlBatchCommand[] commands)
    {
        using var batch = new NpgsqlBatch(connection, transaction);
        foreach (var command in commands)
            batch.BatchCommands.Add(command);
        batch.ExecuteNonQuery();
    }

    public void Dispose()
    {
        transaction.Dispose();
        connection.Dispose();
    }
}
