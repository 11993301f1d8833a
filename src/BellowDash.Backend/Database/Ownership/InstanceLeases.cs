using System.Collections.Concurrent;
using BellowDash.Backend.Storage;
using Npgsql;

namespace BellowDash.Backend.Database.Ownership;

/// <summary>
/// This node's write ownership of instances on a shared PostgreSQL store. A node is a member while it holds the
/// advisory lock (<see cref="MemberLock"/>, its member id) and owns an instance while it holds (<see cref="OwnerLock"/>,
/// the instance's lease number), both on one session of its own: they end with that session, so a node killed with
/// kill -9 frees them at once. A free instance goes to the live member it falls to when the served instances, in
/// name order, are dealt out to the live members in the order they joined: that member takes it on the first write it
/// gets for it, its own or one forwarded to it, so consecutive shards land on different nodes. An owned instance is
/// written by forwarding to the address its owner registered. Ownership only spares the instances' claims from losing to each other: a node that wrongly
/// believes it owns an instance is slow, never wrong.
/// </summary>
internal sealed class InstanceLeases : IAsyncDisposable
{
    // Two-key advisory locks of their own; the schema lock takes the one-key form, so they cannot meet it.
    private const int MemberLock = 0x42444D42;
    private const int OwnerLock = 0x42444F57;
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);

    private const string LiveMembers =
        """
        SELECT m.id, m.node, m.address FROM db_members m JOIN pg_locks l
          ON l.locktype = 'advisory' AND l.granted AND l.database = (SELECT oid FROM pg_database WHERE datname = current_database())
          AND l.classid = $1::integer::oid AND l.objid = m.id::oid AND l.objsubid = 2
        """;

    private readonly PostgresStorage storage;
    private readonly Guid node;
    private readonly Uri address;
    // The served instances in name order, as every node deals them out.
    private readonly List<string> served;
    private readonly ILogger logger;
    // The lease session runs one command at a time.
    private readonly SemaphoreSlim session = new(1, 1);
    private readonly ConcurrentDictionary<string, bool> owned = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private volatile IReadOnlyDictionary<string, Uri> others = new Dictionary<string, Uri>();
    // The live members' ids in the order they joined, and where each is reached.
    private volatile IReadOnlyList<(int Id, Uri Address)> members = [];
    private NpgsqlConnection? connection;
    private int member;
    private Task? loop;
    private Task? started;

    public InstanceLeases(PostgresStorage storage, Guid node, Uri address, IEnumerable<string> served, ILogger logger)
    {
        this.storage = storage;
        this.node = node;
        this.address = address;
        this.served = [.. served.Order(StringComparer.Ordinal)];
        this.logger = logger;
    }

    /// <summary>Registers this node as a member, so the others count it in their share before its first write; the first route waits for it.</summary>
    public void Start() => started ??= Task.Run(async () =>
    {
        await session.WaitAsync();
        // Out of reach for now: the next second tries again, and until then this node writes what it is sent.
        if (await OnSessionAsync(ConnectedAsync))
            loop = Task.Run(KeepAsync);
    });

    public bool Owns(string instance) => owned.ContainsKey(instance);

    /// <summary>
    /// Where a write to <paramref name="instance"/> goes: null to write it here (this node owns it, or takes it now),
    /// else the address of its owner, or of the member it falls to while nobody owns it.
    /// </summary>
    public async Task<Uri?> RouteAsync(string instance)
    {
        if (started is { IsCompleted: false } starting)
            await starting;
        if (owned.ContainsKey(instance))
            return null;
        if (others.TryGetValue(instance, out var owner))
            return owner;
        if (FallsTo(instance) is { } member && member.Id != this.member)
            return member.Address;
        await TakeAsync(instance);
        return owned.ContainsKey(instance) ? null : others.GetValueOrDefault(instance);
    }

    /// <summary>A write was forwarded here: should nobody own its instance yet, this node takes it.</summary>
    public async Task AdoptAsync(string instance)
    {
        if (started is { IsCompleted: false } starting)
            await starting;
        if (!owned.ContainsKey(instance) && !others.ContainsKey(instance))
            await TakeAsync(instance);
    }

    /// <summary>
    /// The owner at <paramref name="gone"/> could not be reached before anything was sent: the lease is taken if it is
    /// free (whatever the share), else the write goes to whoever holds it now; null writes it here.
    /// </summary>
    public async Task<Uri?> OwnerGoneAsync(string instance, Uri gone)
    {
        await TakeAsync(instance);
        if (owned.ContainsKey(instance))
            return null;
        return others.TryGetValue(instance, out var owner) ? owner : null;
    }

    /// <summary>The live member a free instance falls to; null before this node knows any.</summary>
    private (int Id, Uri Address)? FallsTo(string instance)
    {
        var live = members;
        var index = served.BinarySearch(instance, StringComparer.Ordinal);
        return live.Count == 0 || index < 0 ? null : live[index % live.Count];
    }

    private async Task TakeAsync(string instance)
    {
        await session.WaitAsync();
        await OnSessionAsync(async () =>
        {
            var lease = await ConnectedAsync();
            if (!owned.ContainsKey(instance))
            {
                await using var take = new NpgsqlCommand(
                    """
                    WITH got AS (SELECT pg_try_advisory_lock($1, lease) AS ok FROM db_instances WHERE instance = $2)
                    INSERT INTO db_owners (instance, member) SELECT $2, $3 FROM got WHERE ok
                    ON CONFLICT (instance) DO UPDATE SET member = excluded.member RETURNING member
                    """, lease);
                take.Parameters.Add(new NpgsqlParameter { Value = OwnerLock });
                take.Parameters.Add(new NpgsqlParameter { Value = instance });
                take.Parameters.Add(new NpgsqlParameter { Value = member });
                if (await take.ExecuteScalarAsync(stop.Token) is not null)
                {
                    owned[instance] = true;
                    logger.LogInformation("Node {Node} took the write lease of {Instance}", node, instance);
                }
            }
            await RefreshAsync(lease);
        });
    }

    /// <summary>Every second: the session is checked (so a broken one gives up its instances at once) and the owners read again.</summary>
    private async Task KeepAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Tick, stop.Token);
                await session.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var going = await OnSessionAsync(async () =>
            {
                var lease = await ConnectedAsync();
                await RefreshAsync(lease);
                await HandOverAsync(lease);
            });
            if (!going)
                return;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the lease session the caller holds, and lets the session go; a broken session
    /// gives up this node's instances. False when the node is stopping.
    /// </summary>
    private async Task<bool> OnSessionAsync(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException)
        {
            Lost(e);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return false;
        }
        finally
        {
            session.Release();
        }
        return true;
    }

    /// <summary>
    /// Gives up the instances that now fall to another member (one joined): their writes go there from now on, and it
    /// takes them with the first. Writes of this node's still on their way commit all the same: the claim orders them.
    /// </summary>
    private async Task HandOverAsync(NpgsqlConnection lease)
    {
        foreach (var instance in owned.Keys)
        {
            if (FallsTo(instance) is not { } member || member.Id == this.member)
                continue;
            owned.TryRemove(instance, out _);
            await using var release = new NpgsqlCommand(
                "DELETE FROM db_owners WHERE instance = @instance AND member = @member; " +
                "SELECT pg_advisory_unlock(@lock, lease) FROM db_instances WHERE instance = @instance", lease);
            release.Parameters.AddWithValue("lock", OwnerLock);
            release.Parameters.AddWithValue("instance", instance);
            release.Parameters.AddWithValue("member", this.member);
            await release.ExecuteNonQueryAsync(stop.Token);
            logger.LogInformation("Node {Node} handed the write lease of {Instance} over to {Member}", node, instance, member.Address);
        }
    }

    /// <summary>The lease session, opened and registered as a new member when there is none; called holding <see cref="session"/>.</summary>
    private async Task<NpgsqlConnection> ConnectedAsync()
    {
        if (connection is { State: System.Data.ConnectionState.Open } open)
            return open;
        connection?.Dispose();
        connection = null;
        var fresh = storage.LeaseConnection();
        try
        {
            await fresh.OpenAsync(stop.Token);
            // Inserted and locked in one transaction: nobody sees the row before its lock is held.
            await using var transaction = await fresh.BeginTransactionAsync(stop.Token);
            await using (var gone = new NpgsqlCommand($"DELETE FROM db_members WHERE id NOT IN (SELECT id FROM ({LiveMembers}) live)", fresh, transaction))
            {
                gone.Parameters.Add(new NpgsqlParameter { Value = MemberLock });
                await gone.ExecuteNonQueryAsync(stop.Token);
            }
            await using (var join = new NpgsqlCommand("INSERT INTO db_members (node, address) VALUES ($1, $2) RETURNING id", fresh, transaction))
            {
                join.Parameters.Add(new NpgsqlParameter { Value = node });
                join.Parameters.Add(new NpgsqlParameter { Value = address.ToString() });
                member = (int)(await join.ExecuteScalarAsync(stop.Token))!;
            }
            await using (var hold = new NpgsqlCommand("SELECT pg_advisory_lock($1, $2)", fresh, transaction))
            {
                hold.Parameters.Add(new NpgsqlParameter { Value = MemberLock });
                hold.Parameters.Add(new NpgsqlParameter { Value = member });
                await hold.ExecuteNonQueryAsync(stop.Token);
            }
            await transaction.CommitAsync(stop.Token);
        }
        catch
        {
            await fresh.DisposeAsync();
            throw;
        }
        connection = fresh;
        await RefreshAsync(fresh);
        return fresh;
    }

    /// <summary>Reads the live members and which of them owns what; an owner row of a member that is gone counts as free.</summary>
    private async Task RefreshAsync(NpgsqlConnection lease)
    {
        var owners = new Dictionary<string, Uri>(StringComparer.Ordinal);
        var live = new List<(int Id, Uri Address)>();
        await using (var read = new NpgsqlCommand($"SELECT id, address FROM ({LiveMembers}) live ORDER BY id", lease))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = MemberLock });
            await using var reader = await read.ExecuteReaderAsync(stop.Token);
            while (await reader.ReadAsync(stop.Token))
            {
                if (Uri.TryCreate(reader.GetString(1), UriKind.Absolute, out var at))
                    live.Add((reader.GetInt32(0), at));
            }
        }
        await using (var read = new NpgsqlCommand($"SELECT o.instance, live.address FROM db_owners o JOIN ({LiveMembers}) live ON live.id = o.member WHERE o.member <> $2", lease))
        {
            read.Parameters.Add(new NpgsqlParameter { Value = MemberLock });
            read.Parameters.Add(new NpgsqlParameter { Value = member });
            await using var reader = await read.ExecuteReaderAsync(stop.Token);
            while (await reader.ReadAsync(stop.Token))
            {
                if (Uri.TryCreate(reader.GetString(1), UriKind.Absolute, out var owner))
                    owners[reader.GetString(0)] = owner;
            }
        }
        members = live;
        others = owners;
    }

    /// <summary>The lease session broke: its locks are gone with it, so this node owns nothing from now on.</summary>
    private void Lost(Exception e)
    {
        if (stop.IsCancellationRequested)
            return;
        if (!owned.IsEmpty || connection is not null)
            logger.LogWarning("Node {Node} gave up its write leases: its lease session to PostgreSQL broke ({Message})", node, e.Message);
        owned.Clear();
        others = new Dictionary<string, Uri>();
        members = [];
        connection?.Dispose();
        connection = null;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (started is not null)
            await started.ConfigureAwait(false);
        if (loop is not null)
            await loop.ConfigureAwait(false);
        await session.WaitAsync();
        try
        {
            if (connection is not null)
            {
                // The other nodes see the instances free at once rather than at their next failed forward.
                await using var leave = new NpgsqlCommand("DELETE FROM db_owners WHERE member = @member; DELETE FROM db_members WHERE id = @member", connection);
                leave.Parameters.AddWithValue("member", member);
                await leave.ExecuteNonQueryAsync();
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException)
        {
            // The session is gone, and its locks with it.
        }
        finally
        {
            owned.Clear();
            if (connection is not null)
                await connection.DisposeAsync();
            connection = null;
            session.Release();
        }
        stop.Dispose();
        session.Dispose();
    }
}
