using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// One transaction of a <see cref="PostgresTreeStore"/>: it holds the instance's row lock from the start, so the
/// changes other nodes made before it (<see cref="Missed"/>) are all there is, and nobody writes the instance until it
/// ends. The lock is held for as few round trips as possible: the whole group's statements go to the server at
/// commit, in one batch. Should the server refuse one of them, the group is run again <c>oneByOne</c>
/// (<see cref="OneByOneRetryException"/>): each request's statements in a round trip of their own, inside a savepoint,
/// so only the refused request fails.
/// </summary>
internal sealed class PostgresTreeBatch : ITreeBatch
{
    private const string Savepoint = "request";

    private readonly PostgresTreeStore store;
    private readonly NpgsqlConnection connection;
    private readonly NpgsqlTransaction transaction;
    private readonly long last;
    private readonly bool oneByOne;
    private readonly List<NpgsqlBatchCommand> group = [];
    private readonly List<NpgsqlBatchCommand> pending = [];
    private bool savepointOpen;

    public PostgresTreeBatch(PostgresTreeStore store, NpgsqlConnection connection, bool oneByOne)
    {
        this.store = store;
        this.connection = connection;
        this.oneByOne = oneByOne;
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
        var changes = new List<LeafRowChange>();
        LeafRows.Replace(path, value, before, changes);
        foreach (var change in changes)
        {
            switch (change.What)
            {
                case LeafRowChange.Action.DeleteExact:
                    Add("DELETE FROM db_leaves WHERE instance = $1 AND path = $2", store.Instance, change.Path);
                    break;
                case LeafRowChange.Action.DeleteBelow:
                    // Every path below p sorts between "p/" and "p0" in byte order, because '0' follows '/'.
                    Add("DELETE FROM db_leaves WHERE instance = $1 AND (path = $2 OR (path >= $3 AND path < $4))",
                        store.Instance, change.Path, change.Path + "/", change.Path + "0");
                    break;
                case LeafRowChange.Action.DeleteAll:
                    Add("DELETE FROM db_leaves WHERE instance = $1", store.Instance);
                    break;
            }
        }
        // The leaves of one value are distinct paths: one statement for all of them.
        var upserts = changes.Where(c => c.What == LeafRowChange.Action.Upsert).ToList();
        if (upserts.Count > 0)
        {
            Add("INSERT INTO db_leaves (instance, path, value) SELECT $1, unnest($2::text[]), unnest($3::text[]) " +
                "ON CONFLICT (instance, path) DO UPDATE SET value = excluded.value",
                store.Instance, upserts.Select(u => u.Path).ToArray(), upserts.Select(u => u.Json!).ToArray());
        }
    }

    public void Mark() => pending.Clear();

    public void KeepSinceMark()
    {
        if (!oneByOne)
        {
            group.AddRange(pending);
            pending.Clear();
            return;
        }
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
        var statements = new List<NpgsqlBatchCommand>(group);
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
            statements.Add(log);
            statements.Add(counter);
        }
        try
        {
            if (statements.Count > 0)
                Run([.. statements]);
        }
        catch (PostgresException refused) when (!oneByOne && group.Count > 0)
        {
            throw new OneByOneRetryException(refused);
        }
        transaction.Commit();
        store.Committed(change, announce: change > last);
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
