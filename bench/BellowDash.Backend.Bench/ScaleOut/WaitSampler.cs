using Npgsql;

namespace BellowDash.Backend.Bench.ScaleOut;

/// <summary>
/// Where the server's sessions spend a measurement: every 20 ms it counts the active client sessions by what they
/// wait on ("Lock:object", "IO:WALSync", "Client:ClientRead", … or "CPU" when running), so a missed goal names the
/// lock or the wait behind it. It also counts the instances' committed groups and the transactions rolled back (a
/// group that found another node's commit first), so the writes per group and the share of wasted tries show.
/// </summary>
internal sealed class WaitSampler : IAsyncDisposable
{
    private const string Groups =
        "SELECT (SELECT coalesce(sum(last_change), 0)::bigint FROM db_instances), " +
        "(SELECT xact_rollback FROM pg_stat_database WHERE datname = current_database())";

    private const string Query =
        "SELECT coalesce(wait_event_type || ':' || wait_event, 'CPU'), count(*)::int FROM pg_stat_activity " +
        "WHERE backend_type = 'client backend' AND state = 'active' AND pid <> pg_backend_pid() GROUP BY 1";

    private readonly Dictionary<string, long> counts = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task sampling;
    private long samples;
    private (long Committed, long RolledBack) start;
    private (long Committed, long RolledBack) end;

    private WaitSampler(string connectionString) => sampling = Task.Run(() => SampleAsync(connectionString));

    public static WaitSampler Start(string connectionString) => new(connectionString);

    /// <summary>The commonest waits with the average number of sessions in each, e.g. "Lock:object 7.9, IO:WALSync 1.0".</summary>
    public async Task<string> StopAsync()
    {
        await stop.CancelAsync();
        await sampling;
        var waits = samples == 0 || counts.Count == 0
            ? "no active sessions seen"
            : string.Join(", ", counts.OrderByDescending(c => c.Value).Take(4).Select(c => $"{c.Key} {(double)c.Value / samples:F1}"));
        return $"{waits}; {end.Committed - start.Committed} groups committed, {end.RolledBack - start.RolledBack} transactions rolled back";
    }

    private async Task SampleAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(Query, connection);
        await using var groups = new NpgsqlCommand(Groups, connection);
        start = await ReadGroupsAsync(groups);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await using (var reader = await command.ExecuteReaderAsync(stop.Token))
                {
                    while (await reader.ReadAsync(stop.Token))
                        counts[reader.GetString(0)] = counts.GetValueOrDefault(reader.GetString(0)) + reader.GetInt32(1);
                }
                samples++;
                await Task.Delay(20, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        // The server's statistics reach the view up to a second late.
        await Task.Delay(1100);
        end = await ReadGroupsAsync(groups);
    }

    private static async Task<(long, long)> ReadGroupsAsync(NpgsqlCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    public async ValueTask DisposeAsync()
    {
        if (!stop.IsCancellationRequested)
            await StopAsync();
        stop.Dispose();
    }
}
