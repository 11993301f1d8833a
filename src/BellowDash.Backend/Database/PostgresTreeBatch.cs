using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// One group of writes to a <see cref="PostgresTreeStore"/>, sent to the server at commit in one batch. An optimistic
/// batch holds no transaction: the batch is the transaction, led by <c>db_claim</c>, which takes the next change number
/// only if no other node took it first; so the instance's row is locked only while the server runs the batch and
/// flushes it, never across a round trip. An optimistic batch may follow another still on its way
/// (<see cref="PostgresTreeStore.BeginAfter"/>): its claim waits in the server for that one's row lock and holds only
/// if that one committed. A locked batch takes the row lock when it begins and reads what other nodes committed before
/// it (<see cref="Missed"/>), in one round trip; its statements and COMMIT go in a second. Should the server refuse a
/// statement, the group is run again <c>oneByOne</c> (<see cref="OneByOneRetryException"/>): locked, each request's
/// statements in a round trip of their own inside a savepoint, so only the refused request fails.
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
    // The batch this one follows while that one's commit is on its way; null for the first of a pipeline.
    private readonly PostgresTreeBatch? after;
    private readonly bool oneByOne;
    private readonly List<Statement> group = [];
    private readonly List<Statement> pending = [];
    private bool savepointOpen;
    private bool ended;
    private Task? committing;

    private PostgresTreeBatch(PostgresTreeStore store, NpgsqlConnection connection, bool inTransaction, long last, TreeCatchUp? missed, bool oneByOne,
        PostgresTreeBatch? after = null)
    {
        this.store = store;
        this.connection = connection;
        this.inTransaction = inTransaction;
        this.last = last;
        this.oneByOne = oneByOne;
        this.after = after;
        Missed = missed;
        Leaves = last;
    }

    /// <summary>
    /// A batch that assumes this node's tree is the latest, checked by the server at commit; after
    /// <paramref name="after"/>, when given, whose writes it then builds on.
    /// </summary>
    public static PostgresTreeBatch Optimistic(PostgresTreeStore store, NpgsqlConnection connection, PostgresTreeBatch? after = null) =>
        new(store, connection, inTransaction: false, after?.Leaves ?? store.Seen, null, oneByOne: false, after);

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

    /// <summary>Names the change row this batch writes, so a follower's claim and a lost connection's check can tell it apart.</summary>
    public Guid Group { get; } = Guid.NewGuid();

    /// <summary>The instance's change number once this batch has committed: known from the start of its commit on.</summary>
    public long Leaves { get; private set; }

    /// <summary>Optimistic batches that write a change can be followed: the follower's claim waits on their row lock.</summary>
    public bool CanBeFollowed => !inTransaction && committing is not null && Leaves > last;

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

#pragma warning disable RS0030 // the writer and the tests call this on threads of their own, which may block
    public void Commit(IReadOnlyList<StoredChange> changes) => CommitAsync(changes).GetAwaiter().GetResult();
#pragma warning restore RS0030

    public Task CommitAsync(IReadOnlyList<StoredChange> changes)
    {
        Leaves = changes.Count > 0 ? last + 1 : last;
        return committing = CommitTo(Leaves, changes);
    }

    private async Task CommitTo(long change, IReadOnlyList<StoredChange> changes)
    {
        var statements = new List<Statement>();
        // Even a group that changes nothing checks the number: its answers (a 412, a refusal by the rules) were
        // decided on this node's tree, which must have been the latest.
        if (!inTransaction)
            statements.Add(new("SELECT db_claim($1, $2, $3, $4)", [store.Instance, last, changes.Count > 0, after is null ? DBNull.Value : after.Group]));
        statements.AddRange(group);
        if (changes.Count > 0)
        {
            statements.Add(new("INSERT INTO db_changes (instance, id, changes, grp, node) VALUES ($1, $2, $3, $4, $5)",
                [store.Instance, change, ChangeLogJson.Write(changes), Group, store.Node == Guid.Empty ? DBNull.Value : store.Node]));
            if (inTransaction)
                statements.Add(new("UPDATE db_instances SET last_change = $2 WHERE instance = $1", [store.Instance, change]));
        }
        try
        {
            if (inTransaction)
            {
                Run([.. statements, new("COMMIT", [])]);
            }
            else
            {
                // A claim that takes no number takes no lock either, so it would not wait for the one before it.
                if (changes.Count == 0 && after?.committing is { } before)
                    await Task.WhenAny(before);
                try
                {
                    await RunAloneAsync(statements, change);
                }
                catch (PostgresException early) when (early.SqlState == PostgresTreeStore.EarlyState)
                {
                    // It overtook the batch it follows on the way to the server: once that one has ended, the claim can tell.
                    await Task.WhenAny(after!.committing!);
                    await RunAloneAsync(statements, change);
                }
            }
            ended = true;
        }
        catch (PostgresException moved) when (moved.SqlState is PostgresTreeStore.MovedState or PostgresTreeStore.EarlyState)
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
    /// The optimistic batch, committed when the server reaches its end. Should the connection fail on the way (a
    /// pooled connection the server had dropped fails here rather than at a first statement), a fresh connection
    /// locks the instance and looks for this batch's change row: found, it was committed; else it is sent again
    /// under that lock, where its claim tells whether anything moved meanwhile.
    /// </summary>
    private async Task RunAloneAsync(List<Statement> statements, long change)
    {
        try
        {
            await using var batch = BatchOf(connection, statements);
            await batch.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException e) when (PostgresTreeStore.IsConnectionLost(e))
        {
            store.Storage.DataSource.Clear();
            await using var fresh = await store.Storage.DataSource.OpenConnectionAsync();
            await using var locked = await fresh.BeginTransactionAsync();
            if (await store.LockAndFindAsync(fresh, change, Group))
                return;
            await using (var batch = BatchOf(fresh, statements))
                await batch.ExecuteNonQueryAsync();
            await locked.CommitAsync();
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
