using System.Data;
using System.Text.Json;
using BellowDash.Backend.Storage;
using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// One database instance in PostgreSQL, shared by every node on the database. Leaves are rows of "db_leaves" as on
/// SQLite; each committed group of writes is also one numbered row of "db_changes", written in the same transaction,
/// so another node can apply exactly what this one applied, in the same order. "db_instances" holds each instance's
/// last change number; every commit takes the next number on that row, which serialises the writers of one instance
/// across nodes and keeps the log without gaps.
/// </summary>
internal sealed class PostgresTreeStore : ITreeStore
{
    /// <summary>The tables of every instance; steps are only ever appended.</summary>
    public static readonly string[] Schema =
    [
        """
        CREATE TABLE db_leaves (instance text NOT NULL, path text COLLATE "C" NOT NULL, value text NOT NULL, PRIMARY KEY (instance, path));
        CREATE TABLE db_instances (instance text PRIMARY KEY, last_change bigint NOT NULL DEFAULT 0);
        CREATE TABLE db_changes (instance text NOT NULL, id bigint NOT NULL, at timestamptz NOT NULL DEFAULT now(), changes text NOT NULL,
                                 PRIMARY KEY (instance, id));
        CREATE TABLE db_nodes (node uuid NOT NULL, instance text NOT NULL, seen bigint NOT NULL, alive_at timestamptz NOT NULL,
                               PRIMARY KEY (node, instance));
        """,
        // A group committed in one round trip claims the next change number only if it is the one after what this
        // node has seen; otherwise another node moved the instance, and the whole round trip rolls back.
        $$"""
        CREATE FUNCTION db_claim(p_instance text, p_seen bigint, p_advance boolean) RETURNS bigint LANGUAGE plpgsql AS $body$
        DECLARE
          current bigint;
        BEGIN
          IF p_advance THEN
            UPDATE db_instances SET last_change = last_change + 1 WHERE instance = p_instance RETURNING last_change - 1 INTO current;
          ELSE
            SELECT last_change INTO current FROM db_instances WHERE instance = p_instance;
          END IF;
          IF current IS DISTINCT FROM p_seen THEN
            RAISE EXCEPTION 'instance % is at change %, not %', p_instance, current, p_seen USING ERRCODE = '{{MovedState}}';
          END IF;
          RETURN current;
        END
        $body$;
        """,
        // Groups are pipelined: one may be sent while the one before it is still on its way, claiming the number that
        // one will leave. The number alone cannot tell that one's commit from another node's, so each change row
        // names the group that wrote it, and a follower's claim also checks that its predecessor wrote the number.
        // Followers go on connections of their own, so one can reach the server before its predecessor has claimed:
        // that one is told apart, to be sent again once its predecessor has ended.
        $$"""
        ALTER TABLE db_changes ADD COLUMN grp uuid;
        CREATE FUNCTION db_claim(p_instance text, p_seen bigint, p_advance boolean, p_after uuid) RETURNS bigint LANGUAGE plpgsql AS $body$
        DECLARE
          current bigint;
        BEGIN
          IF p_advance THEN
            UPDATE db_instances SET last_change = last_change + 1 WHERE instance = p_instance RETURNING last_change - 1 INTO current;
          ELSE
            SELECT last_change INTO current FROM db_instances WHERE instance = p_instance;
          END IF;
          IF p_after IS NOT NULL AND current = p_seen - 1 THEN
            RAISE EXCEPTION 'instance % is at change %, before group %', p_instance, current, p_after USING ERRCODE = '{{EarlyState}}';
          END IF;
          IF current IS DISTINCT FROM p_seen
             OR (p_after IS NOT NULL AND NOT EXISTS (SELECT 1 FROM db_changes WHERE instance = p_instance AND id = p_seen AND grp = p_after)) THEN
            RAISE EXCEPTION 'instance % is at change %, not % of group %', p_instance, current, p_seen, p_after USING ERRCODE = '{{MovedState}}';
          END IF;
          RETURN current;
        END
        $body$;
        """,
    ];

    /// <summary>The error <c>db_claim</c> raises when another node committed first.</summary>
    public const string MovedState = "BD001";

    /// <summary>The error <c>db_claim</c> raises when a follower's predecessor has not claimed its number yet.</summary>
    public const string EarlyState = "BD002";

    /// <summary>The channel whose notifications carry "instance:change" after each commit.</summary>
    public const string Channel = "bd_changes";

    private readonly Action<string, long>? announce;
    private long seen;
    // Set when another node was found to have written first: the group is run again locked, which cannot lose.
    private volatile bool lockNext;

    /// <param name="announce">Tells the other nodes of a change this one committed (<see cref="PostgresChangeFeed.Announce"/>).</param>
    public PostgresTreeStore(string instance, PostgresStorage storage, Action<string, long>? announce = null)
    {
        Instance = instance;
        Storage = storage;
        this.announce = announce;
        using var connection = storage.DataSource.OpenConnection();
        using var add = new NpgsqlCommand("INSERT INTO db_instances (instance) VALUES (@i) ON CONFLICT DO NOTHING", connection);
        add.Parameters.AddWithValue("i", instance);
        add.ExecuteNonQuery();
    }

    public string Instance { get; }

    public PostgresStorage Storage { get; }

    /// <summary>The last change this process's tree holds.</summary>
    public long Seen => Volatile.Read(ref seen);

    public Node? LoadTree()
    {
        using var connection = Storage.DataSource.OpenConnection();
        return Reload(connection).Tree;
    }

    public ITreeBatch Begin() => Begin(oneByOne: false);

    /// <summary>
    /// A batch takes no lock up front and goes to the server in one round trip at commit, assuming no other node wrote
    /// the instance since this one last looked (<see cref="StaleGroupException"/> if that was wrong). The group that
    /// found it wrong runs again locked, with what the other node committed read first. Groups stay optimistic even
    /// while two nodes write one instance: a lock held from the first round trip to the commit made them take turns
    /// for longer than the failed tries cost.
    /// </summary>
    public ITreeBatch Begin(bool oneByOne)
    {
        if (!oneByOne && !lockNext)
            return PostgresTreeBatch.Optimistic(this, Storage.DataSource.OpenConnection());
        lockNext = false;
        try
        {
            return PostgresTreeBatch.Locked(this, Storage.DataSource.OpenConnection(), oneByOne);
        }
        catch (NpgsqlException e) when (IsConnectionLost(e))
        {
            // Pooled connections the server dropped (it restarted, or ended idle sessions) fail on first use;
            // nothing was written yet, so the pool is emptied and a fresh connection tried once.
            Storage.DataSource.Clear();
            return PostgresTreeBatch.Locked(this, Storage.DataSource.OpenConnection(), oneByOne);
        }
    }

    /// <summary>
    /// A batch committed after <paramref name="previous"/>, whose commit is still on its way: it claims the number
    /// that one leaves, and only if that one wrote it, so a failure of the one before fails this one too.
    /// </summary>
    public ITreeBatch BeginAfter(ITreeBatch previous)
    {
        var before = (PostgresTreeBatch)previous;
        return PostgresTreeBatch.Optimistic(this, Storage.DataSource.OpenConnection(), before);
    }

    /// <summary>A failure of the connection rather than a statement the server refused.</summary>
    internal static bool IsConnectionLost(NpgsqlException e) =>
        e is not PostgresException || ((PostgresException)e).SqlState is ['0', '8', ..] or ['5', '7', 'P', ..];

    /// <summary>One statement, so the change number and the rows after it come from one snapshot.</summary>
    public TreeCatchUp? CatchUp()
    {
        using var connection = Storage.DataSource.OpenConnection();
        var rows = new List<(long Id, string Changes)>();
        long last;
        using (var read = new NpgsqlCommand(
                   "SELECT i.last_change, c.id, c.changes FROM db_instances i LEFT JOIN db_changes c " +
                   "ON c.instance = i.instance AND c.id > $2 AND c.id <= i.last_change WHERE i.instance = $1 ORDER BY c.id", connection))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = Instance });
            read.Parameters.Add(new NpgsqlParameter { Value = Seen });
            using var reader = read.ExecuteReader();
            reader.Read();
            last = reader.GetInt64(0);
            do
            {
                if (!reader.IsDBNull(1))
                    rows.Add((reader.GetInt64(1), reader.GetString(2)));
            }
            while (reader.Read());
        }
        return Gather(rows, last) ?? (last > Seen ? Reload(connection) : null);
    }

    /// <summary>
    /// Begins a transaction on <paramref name="connection"/>, locks the instance's row and reads what other nodes
    /// committed before the lock was granted, in one round trip: the last statement's snapshot is taken once the lock
    /// is held. The caller ends the transaction.
    /// </summary>
    internal (long Last, TreeCatchUp? Missed) LockAndCatchUp(NpgsqlConnection connection)
    {
        var rows = new List<(long Id, string Changes)>();
        long last;
        using (var batch = new NpgsqlBatch(connection))
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT last_change FROM db_instances WHERE instance = $1 FOR UPDATE")
            {
                Parameters = { new NpgsqlParameter { Value = Instance } },
            });
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT id, changes FROM db_changes WHERE instance = $1 AND id > $2 ORDER BY id")
            {
                Parameters = { new NpgsqlParameter { Value = Instance }, new NpgsqlParameter { Value = Seen } },
            });
            using var reader = batch.ExecuteReader();
            reader.Read();
            last = reader.GetInt64(0);
            reader.NextResult();
            while (reader.Read())
                rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        var missed = Gather(rows, last);
        if (missed is null && last > Seen)
        {
            // The lock is held: nobody commits to this instance while its tree is read again.
            Volatile.Write(ref seen, last);
            missed = new TreeCatchUp([], Reloaded: true, Tree: ReadTree(connection));
        }
        return (last, missed);
    }

    /// <summary>
    /// The changes after <see cref="Seen"/> up to <paramref name="last"/>, from their log rows in order; null when
    /// there are none, or when rows this node never saw were trimmed (it was away for minutes) and it must read
    /// the whole tree again.
    /// </summary>
    private TreeCatchUp? Gather(List<(long Id, string Changes)> rows, long last)
    {
        var from = Seen;
        if (last <= from)
            return null;
        var changes = new List<StoredChange>();
        var expected = from + 1;
        foreach (var (id, text) in rows)
        {
            if (id != expected || id > last)
                break;
            changes.AddRange(ChangeLogJson.Read(text));
            expected++;
        }
        if (expected != last + 1)
            return null;
        Volatile.Write(ref seen, last);
        return new TreeCatchUp(changes);
    }

    /// <summary>The stored tree and its change number, read in one snapshot so no commit falls between the two.</summary>
    private TreeCatchUp Reload(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        using var read = new NpgsqlCommand("SELECT last_change FROM db_instances WHERE instance = $1", connection);
        read.Parameters.Add(new NpgsqlParameter { Value = Instance });
        var last = (long)read.ExecuteScalar()!;
        var tree = ReadTree(connection);
        transaction.Commit();
        Volatile.Write(ref seen, last);
        return new TreeCatchUp([], Reloaded: true, Tree: tree);
    }

    /// <summary>
    /// Locks the instance's row on the connection's transaction, so nothing commits to it until that ends, and tells
    /// whether group <paramref name="group"/> is the one that wrote change <paramref name="change"/>.
    /// </summary>
    internal async Task<bool> LockAndFindAsync(NpgsqlConnection connection, long change, Guid group)
    {
        await using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT last_change FROM db_instances WHERE instance = $1 FOR UPDATE")
        {
            Parameters = { new NpgsqlParameter { Value = Instance } },
        });
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT EXISTS (SELECT 1 FROM db_changes WHERE instance = $1 AND id = $2 AND grp = $3)")
        {
            Parameters = { new NpgsqlParameter { Value = Instance }, new NpgsqlParameter { Value = change }, new NpgsqlParameter { Value = group } },
        });
        await using var reader = await batch.ExecuteReaderAsync();
        await reader.NextResultAsync();
        await reader.ReadAsync();
        return reader.GetBoolean(0);
    }

    /// <summary>Another node committed before an optimistic batch: the next batch locks first.</summary>
    internal void WentStale() => lockNext = true;

    internal void Committed(long change, bool announce)
    {
        // Pipelined commits end in order on the server, but their callers may get here in any order.
        var known = Volatile.Read(ref seen);
        while (change > known && Interlocked.CompareExchange(ref seen, change, known) is var found && found != known)
            known = found;
        if (announce)
            this.announce?.Invoke(Instance, change);
    }

    private Node? ReadTree(NpgsqlConnection connection)
    {
        try
        {
            using var read = new NpgsqlCommand("SELECT path, value FROM db_leaves WHERE instance = @i", connection);
            read.Parameters.AddWithValue("i", Instance);
            using var reader = read.ExecuteReader();
            var root = new TreeBuilder();
            while (reader.Read())
                root.AddStored(reader.GetString(0), reader.GetString(1));
            return root.Freeze();
        }
        catch (JsonException e)
        {
            throw new Hosting.DamagedDataException($"db_leaves (instance {Instance})", e.Message);
        }
    }

    // The data source belongs to the backend's storage, which closes it.
    public void Dispose()
    {
    }
}
