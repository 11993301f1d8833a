using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// One group of writes to a <see cref="PostgresTreeStore"/>, sent to the server at commit in one batch. An optimistic
/// batch holds no transaction: the batch is the transaction, led by <c>db_claim</c>, which takes the next change number
/// only if no other node took it first; so the instance's row is locked only while the server runs the batch and
/// flushes it, never across a round trip. A locked batch takes the row lock when it begins and reads what other nodes
/// committed before it (<see cref="Missed"/>), in one round trip; its statements and COMMIT go in a second. Should the
/// server refuse a statement, the group is run again <c>oneByOne</c> (<see cref="OneByOneRetryException"/>): locked,
/// each request's statements in a round trip of their own inside a savepoint, so only the refused request fails.
/// </summary>
internal sealed class PostgresTreeBatch : ITreeBatch
{
    private const string Savepoint = "request";

    private readonly PostgresTreeStore store;
    private readonly NpgsqlConnection connection;
    // False for an optimistic batch. The transaction is opened and closed by statements rather than an
    // NpgsqlTransaction, so the COMMIT travels with the group's last statements.
    private readonly bool inTransaction;
    private readonly long last;
    private readonly bool oneByOne;
    private readonly List<Statement> group = [];
    private readonly List<Statement> pending = [];
    private bool savepointOpen;
    private bool ended;

    private PostgresTreeBatch(PostgresTreeStore store, NpgsqlConnection connection, bool inTransaction, long last, TreeCatchUp? missed, bool oneByOne)
    {
        this.store = store;
        this.connection = connection;
        this.inTransaction = inTransaction;
        this.last = last;
        this.oneByOne = oneByOne;
        Missed = missed;
    }

    /// <summary>A batch that assumes this node's tree is the latest, checked by the server at commit.</summary>
    public static PostgresTreeBatch Optimistic(PostgresTreeStore store, NpgsqlConnection connection) =>
        new(store, connection, inTransaction: false, store.Seen, null, oneByOne: false);

    /// <summary>A batch holding the instance's row lock from the start, with what other nodes committed before it.</summary>
    public static PostgresTreeBatch Locked(PostgresTreeStore store, NpgsqlConnection connection, bool oneByOne)
    {
        try
        {
            var (last, missed) = store.LockAndCatchUp(connection);
            return new PostgresTreeBatch(store, connection, inTransaction: true, last, missed, oneByOne);
        }
        catch
        {
            RollBack(connection);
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
                    pending.Add(new("DELETE FROM db_leaves WHERE instance = $1 AND path = $2", [store.Instance, change.Path]));
                    break;
                case LeafRowChange.Action.DeleteBelow:
                    // Every path below p sorts between "p/" and "p0" in byte order, because '0' follows '/'.
                    pending.Add(new("DELETE FROM db_leaves WHERE instance = $1 AND (path = $2 OR (path >= $3 AND path < $4))",
                        [store.Instance, change.Path, change.Path + "/", change.Path + "0"]));
                    break;
                case LeafRowChange.Action.DeleteAll:
                    pending.Add(new("DELETE FROM db_leaves WHERE instance = $1", [store.Instance]));
                    break;
            }
        }
        // The leaves of one value are distinct paths: one statement for all of them.
        var upserts = changes.Where(c => c.What == LeafRowChange.Action.Upsert).ToList();
        if (upserts.Count > 0)
        {
            pending.Add(new("INSERT INTO db_leaves (instance, path, value) SELECT $1, unnest($2::text[]), unnest($3::text[]) " +
                            "ON CONFLICT (instance, path) DO UPDATE SET value = excluded.value",
                [store.Instance, upserts.Select(u => u.Path).ToArray(), upserts.Select(u => u.Json!).ToArray()]));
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
            Run([new("RELEASE SAVEPOINT " + Savepoint, [])]);
            savepointOpen = false;
            return;
        }
        if (pending.Count == 0)
            return;
        // Open until the batch has gone through: a statement failing in it leaves the savepoint to roll back to.
        savepointOpen = true;
        Run([new("SAVEPOINT " + Savepoint, []), .. pending, new("RELEASE SAVEPOINT " + Savepoint, [])]);
        savepointOpen = false;
        pending.Clear();
    }

    public void UndoSinceMark()
    {
        pending.Clear();
        if (savepointOpen)
            Run([new("ROLLBACK TO SAVEPOINT " + Savepoint, [])]);
    }

    public void Commit() => Commit([]);

    public void Commit(IReadOnlyList<StoredChange> changes)
    {
        var change = changes.Count > 0 ? last + 1 : last;
        var statements = new List<Statement>();
        // Even a group that changes nothing checks the number: its answers (a 412, a refusal by the rules) were
        // decided on this node's tree, which must have been the latest.
        if (!inTransaction)
            statements.Add(new("SELECT db_claim($1, $2, $3)", [store.Instance, last, changes.Count > 0]));
        statements.AddRange(group);
        if (changes.Count > 0)
        {
            statements.Add(new("INSERT INTO db_changes (instance, id, changes) VALUES ($1, $2, $3)", [store.Instance, change, ChangeLogJson.Write(changes)]));
            if (inTransaction)
                statements.Add(new("UPDATE db_instances SET last_change = $2 WHERE instance = $1", [store.Instance, change]));
        }
        try
        {
            if (inTransaction)
                Run([.. statements, new("COMMIT", [])]);
            else
                RunAlone(statements);
            ended = true;
        }
        catch (PostgresException moved) when (moved.SqlState == PostgresTreeStore.MovedState)
        {
            store.WentStale();
            throw new StaleGroupException(moved);
        }
        catch (PostgresException refused) when (!oneByOne && group.Count > 0)
        {
            throw new OneByOneRetryException(refused);
        }
        store.Committed(change, announce: change > last);
    }

    /// <summary>
    /// The optimistic batch, committed when the server reaches its end. A pooled connection the server had dropped
    /// fails here rather than at a first statement: if the instance is still where this batch expects, nothing of
    /// it was committed, and it is sent again once, on a fresh connection holding the lock.
    /// </summary>
    private void RunAlone(List<Statement> statements)
    {
        try
        {
            using var batch = BatchOf(connection, statements);
            batch.ExecuteNonQuery();
        }
        catch (NpgsqlException e) when (PostgresTreeStore.IsConnectionLost(e))
        {
            store.Storage.DataSource.Clear();
            using var fresh = store.Storage.DataSource.OpenConnection();
            using var locked = fresh.BeginTransaction();
            // Another number means the batch may have been committed before the connection went: its outcome is unknown.
            if (store.LockRow(fresh) != last)
                throw;
            using (var batch = BatchOf(fresh, statements))
                batch.ExecuteNonQuery();
            locked.Commit();
        }
    }

    private void Run(List<Statement> statements)
    {
        using var batch = BatchOf(connection, statements);
        batch.ExecuteNonQuery();
    }

    private static NpgsqlBatch BatchOf(NpgsqlConnection connection, List<Statement> statements)
    {
        var batch = new NpgsqlBatch(connection);
        foreach (var statement in statements)
        {
            var command = new NpgsqlBatchCommand(statement.Sql);
            foreach (var value in statement.Values)
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            batch.BatchCommands.Add(command);
        }
        return batch;
    }

    /// <summary>Ends a transaction a failure left open, so the connection goes back to the pool clean.</summary>
    private static void RollBack(NpgsqlConnection connection)
    {
        try
        {
            using var rollback = new NpgsqlCommand("ROLLBACK", connection);
            rollback.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // The connection is broken: the server ends the transaction with the session.
        }
    }

    public void Dispose()
    {
        if (inTransaction && !ended)
            RollBack(connection);
        connection.Dispose();
    }

    private sealed record Statement(string Sql, object[] Values);
}
