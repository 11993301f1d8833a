using System.Collections.Concurrent;
using System.Threading.Channels;
using BellowDash.Backend.Storage;
using Npgsql;

namespace BellowDash.Backend.Database;

/// <summary>
/// Tells this node's instances when another node committed to them, and the other nodes when this one committed.
/// Notifications carry only "instance:change"; the instance then reads the log rows itself, in order. A notification can be lost (while the listening connection is
/// down, or on a server restart), so the feed also compares every instance's last change with what this node holds
/// once a second, and after each reconnect. It also records what this node has seen, and trims log rows that are
/// old and seen by every live node.
/// </summary>
internal sealed class PostgresChangeFeed : IAsyncDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan TrimEvery = TimeSpan.FromSeconds(30);

    private readonly PostgresStorage storage;
    private readonly ILogger logger;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, (PostgresTreeStore Store, DatabaseInstance Instance)> watched = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Guid node;
    private readonly Channel<(string Instance, long Change)> announcements =
        Channel.CreateUnbounded<(string, long)>(new UnboundedChannelOptions { SingleReader = true });
    private Task? loop;
    private Task? announcing;

    public PostgresChangeFeed(PostgresStorage storage, ILogger logger, TimeProvider time, Guid node = default)
    {
        this.node = node == Guid.Empty ? Guid.NewGuid() : node;
        this.storage = storage;
        this.logger = logger;
        this.time = time;
    }

    /// <summary>How long a log row is kept at least, so a node that lost its connection for a moment still finds it.</summary>
    public TimeSpan KeepLog { get; init; } = TimeSpan.FromMinutes(5);

    public void Watch(PostgresTreeStore store, DatabaseInstance instance) => watched[store.Instance] = (store, instance);

    public void Start()
    {
        loop ??= Task.Run(ListenAsync);
        announcing ??= Task.Run(AnnounceAsync);
    }

    /// <summary>
    /// Queues the notification of a committed change. It is sent after the commit, outside its transaction: a NOTIFY
    /// inside would hold PostgreSQL's one notification lock through the commit's flush to disk, making the commits of
    /// every instance wait for each other. Its own transaction commits without waiting for that flush. Should this node die before sending it, the others find the change on their
    /// next comparison.
    /// </summary>
    public void Announce(string instance, long change) => announcements.Writer.TryWrite((instance, change));

    private async Task AnnounceAsync()
    {
        var reader = announcements.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop.Token))
            {
                // Only each instance's latest change matters: a node reads every row up to it.
                var latest = new Dictionary<string, long>(StringComparer.Ordinal);
                while (reader.TryRead(out var announcement))
                    latest[announcement.Instance] = Math.Max(announcement.Change, latest.GetValueOrDefault(announcement.Instance));
                try
                {
                    await using var connection = await storage.DataSource.OpenConnectionAsync(stop.Token);
                    await using var transaction = await connection.BeginTransactionAsync(stop.Token);
                    await using var batch = new NpgsqlBatch(connection, transaction);
                    // The notification needs no flush to disk (a lost one is found by the comparison), and the
                    // server's notification lock is held until the commit returns.
                    batch.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit TO off"));
                    foreach (var (instance, change) in latest)
                    {
                        batch.BatchCommands.Add(new NpgsqlBatchCommand($"SELECT pg_notify('{PostgresTreeStore.Channel}', $1)")
                        {
                            Parameters = { new NpgsqlParameter { Value = instance + ":" + change } },
                        });
                    }
                    await batch.ExecuteNonQueryAsync(stop.Token);
                    await transaction.CommitAsync(stop.Token);
                }
                catch (NpgsqlException e)
                {
                    // Committed all the same; the other nodes' comparison picks it up.
                    logger.LogWarning("Other nodes could not be told of new writes ({Message})", e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task ListenAsync()
    {
        long? lastTrim = null;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = storage.ListenerConnection();
                await connection.OpenAsync(stop.Token);
                connection.Notification += (_, e) => Notified(e.Payload);
                await using (var listen = new NpgsqlCommand("LISTEN " + PostgresTreeStore.Channel, connection))
                    await listen.ExecuteNonQueryAsync(stop.Token);
                // Whatever was committed while nobody here was listening.
                await CompareAsync(connection);
                var compared = time.GetTimestamp();
                while (!stop.IsCancellationRequested)
                {
                    // Compared every second even while notifications keep coming: on a busy channel a lost one would
                    // otherwise go unnoticed until the next quiet second.
                    if (!await connection.WaitAsync(Tick, stop.Token) || time.GetElapsedTime(compared) > Tick)
                    {
                        await CompareAsync(connection);
                        compared = time.GetTimestamp();
                        if (lastTrim is not { } trimmed || time.GetElapsedTime(trimmed) > TrimEvery)
                        {
                            await TrimAsync(connection, KeepLog, stop.Token);
                            lastTrim = time.GetTimestamp();
                        }
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException)
            {
                logger.LogWarning("Listening for other nodes' writes failed ({Message}); trying again", e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(500), stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private void Notified(string payload)
    {
        var colon = payload.LastIndexOf(':');
        if (colon > 0 && long.TryParse(payload.AsSpan(colon + 1), out var change)
            && watched.TryGetValue(payload[..colon], out var entry) && change > entry.Store.Seen)
        {
            entry.Instance.OthersWrote();
        }
    }

    /// <summary>Wakes every instance that is behind the log, and records how far this node has got.</summary>
    private async Task CompareAsync(NpgsqlConnection connection)
    {
        await using (var read = new NpgsqlCommand("SELECT instance, last_change FROM db_instances", connection))
        await using (var reader = await read.ExecuteReaderAsync(stop.Token))
        {
            while (await reader.ReadAsync(stop.Token))
            {
                if (watched.TryGetValue(reader.GetString(0), out var entry) && reader.GetInt64(1) > entry.Store.Seen)
                    entry.Instance.OthersWrote();
            }
        }
        var stores = watched.Values.Select(w => w.Store).ToList();
        await using var seen = new NpgsqlCommand(
            "INSERT INTO db_nodes (node, instance, seen, alive_at) SELECT @node, unnest(@instances), unnest(@seen), now() " +
            "ON CONFLICT (node, instance) DO UPDATE SET seen = excluded.seen, alive_at = excluded.alive_at", connection);
        seen.Parameters.AddWithValue("node", node);
        seen.Parameters.AddWithValue("instances", stores.Select(s => s.Instance).ToArray());
        seen.Parameters.AddWithValue("seen", stores.Select(s => s.Seen).ToArray());
        await seen.ExecuteNonQueryAsync(stop.Token);
    }

    /// <summary>Deletes the log rows older than <paramref name="keep"/> that every live node has applied.</summary>
    internal static async Task TrimAsync(NpgsqlConnection connection, TimeSpan keep, CancellationToken cancel)
    {
        // A node not heard of for a minute is gone; should it come back, it reloads its trees instead of reading the log.
        await using var trim = new NpgsqlCommand(
            """
            DELETE FROM db_nodes WHERE alive_at < now() - interval '1 hour';
            DELETE FROM db_changes c WHERE c.at < now() - @keep
              AND c.id <= coalesce((SELECT min(n.seen) FROM db_nodes n
                                    WHERE n.instance = c.instance AND n.alive_at > now() - interval '1 minute'), c.id);
            """, connection);
        trim.Parameters.AddWithValue("keep", keep);
        await trim.ExecuteNonQueryAsync(cancel);
    }

    public async ValueTask DisposeAsync()
    {
        // The last commits are announced before the feed goes, unless the server does not answer in time.
        announcements.Writer.TryComplete();
        if (announcing is not null)
            await Task.WhenAny(announcing, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false);
        stop.Cancel();
        if (loop is not null)
            await loop.ConfigureAwait(false);
        if (announcing is not null)
            await announcing.ConfigureAwait(false);
        stop.Dispose();
        try
        {
            await using var connection = await storage.DataSource.OpenConnectionAsync();
            await using var gone = new NpgsqlCommand("DELETE FROM db_nodes WHERE node = @node", connection);
            gone.Parameters.AddWithValue("node", node);
            await gone.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException)
        {
            // The server is gone too; the row ages out.
        }
    }
}
