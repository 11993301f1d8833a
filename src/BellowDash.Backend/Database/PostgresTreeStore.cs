using System.Data;
using System.Text.Json;
using BellowDash.Backend.Storage;
using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// One database instance in PostgreSQL, shared by every node on the database. Leaves are rows of "db_leaves" as on
/// SQLite; each committed group of writes is also one numbered row of "db_changes", written in the same transaction,
/// so another node can apply exactly what this one applied, in the same order. "db_instances" holds each instance's
/// last change number; a writer locks that row first, which serialises the writers of one instance across nodes.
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
    ];

    /// <summary>The channel whose notifications carry "instance:change" after each commit.</summary>
    public const string Channel = "bd_changes";

    private readonly Action<string, long>? announce;
    private long seen;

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
        // One snapshot for the tree and its change number, so no commit falls between the two.
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var last = LastChange(connection, forUpdate: false);
        var tree = ReadTree(connection);
        transaction.Commit();
        Volatile.Write(ref seen, last);
        return tree;
    }

    public ITreeBatch Begin() => Begin(oneByOne: false);

    public ITreeBatch Begin(bool oneByOne)
    {
        try
        {
            return new PostgresTreeBatch(this, Storage.DataSource.OpenConnection(), oneByOne);
        }
        catch (NpgsqlException e) when (e is not PostgresException || ((PostgresException)e).SqlState is ['0', '8', ..] or ['5', '7', 'P', ..])
        {
            // Pooled connections the server dropped (it restarted, or ended idle sessions) fail on first use;
            // nothing was written yet, so the pool is emptied and a fresh connection tried once.
            Storage.DataSource.Clear();
            return new PostgresTreeBatch(this, Storage.DataSource.OpenConnection(), oneByOne);
        }
    }

    public TreeCatchUp? CatchUp()
    {
        using var connection = Storage.DataSource.OpenConnection();
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var catchUp = CatchUpTo(connection, LastChange(connection, forUpdate: false));
        transaction.Commit();
        return catchUp;
    }

    internal long LastChange(NpgsqlConnection connection, bool forUpdate)
    {
        using var read = new NpgsqlCommand("SELECT last_change FROM db_instances WHERE instance = @i" + (forUpdate ? " FOR UPDATE" : ""), connection);
        read.Parameters.AddWithValue("i", Instance);
        return (long)read.ExecuteScalar()!;
    }

    /// <summary>The changes after <see cref="Seen"/> up to <paramref name="last"/>, read on <paramref name="connection"/>'s transaction.</summary>
    internal TreeCatchUp? CatchUpTo(NpgsqlConnection connection, long last)
    {
        var from = Seen;
        if (last <= from)
            return null;
        var changes = new List<StoredChange>();
        var expected = from + 1;
        using (var read = new NpgsqlCommand("SELECT id, changes FROM db_changes WHERE instance = @i AND id > @from AND id <= @last ORDER BY id", connection))
        {
            read.Parameters.AddWithValue("i", Instance);
            read.Parameters.AddWithValue("from", from);
            read.Parameters.AddWithValue("last", last);
            using var reader = read.ExecuteReader();
            while (reader.Read() && reader.GetInt64(0) == expected)
            {
                changes.AddRange(ChangeLogJson.Read(reader.GetString(1)));
                expected++;
            }
        }
        Volatile.Write(ref seen, last);
        // Rows this node never saw were trimmed (it was away for minutes): it starts again from the stored tree.
        return expected == last + 1 ? new TreeCatchUp(changes) : new TreeCatchUp([], Reloaded: true, Tree: ReadTree(connection));
    }

    internal void Committed(long change, bool announce)
    {
        Volatile.Write(ref seen, change);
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
