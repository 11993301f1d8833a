using System.Diagnostics;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Storage;
using BellowDash.Soak;
using BellowDash.TestSupport.Postgres;
using Microsoft.Extensions.Logging.Abstractions;

namespace BellowDash.Backend.Bench.ScaleOut;

/// <summary>
/// The instances' writers on PostgreSQL alone, without HTTP and token checks in front: players saving straight into
/// one node's instances, then the same players spread over two nodes' instances on the same database (two registries
/// in this process, each with its own pool and change feed, as two node processes have).
/// </summary>
internal static class StoreWriters
{
    private const int Writers = 50;

    /// <summary>One node, then two, on a throw-away cluster: prints a table row for each.</summary>
    public static async Task PrintAsync(TimeSpan duration)
    {
        await using var cluster = await PostgresCluster.StartAsync(new PostgresClusterOptions { OverTcp = true, Settings = ["shared_buffers=256MB"] });
        cluster.CreateDatabase("bellowdash");
        var connectionString = cluster.ConnectionString("bellowdash");
        // The tables first: the sampler reads them from the start.
        using (var storage = new PostgresStorage(connectionString))
            storage.EnsureSchema("database", PostgresTreeStore.Schema);
        // Unmeasured, so the first row does not pay for the runtime's compiling and the cluster's first WAL files.
        await RunAsync(connectionString, 1, Writers, duration, owned: false);
        var one = 0.0;
        foreach (var (nodes, owned) in ((int, bool)[])[(1, false), (2, false), (2, true)])
        {
            await using var sampler = WaitSampler.Start(connectionString);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var (rate, latency) = await RunAsync(connectionString, nodes, Writers, duration, owned);
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            one = nodes == 1 ? rate : one;
            var how = nodes == 1 ? "one node" : owned ? "two nodes, each instance written by one of them" : "two nodes, each instance written by both";
            Console.WriteLine($"| {Writers} writers straight into the instances, {how} | PostgreSQL | {rate:F0} writes/s" +
                (nodes == 1 ? "" : $" ({rate / one:F2}× one node)") + $", p50 {latency.Percentile(50):F1} ms, p99 {latency.Percentile(99):F1} ms; " +
                $"CPU {cpu.TotalSeconds:F1} s; sessions waiting: {await sampler.StopAsync()} |");
        }
    }

    /// <param name="owned">Each instance's writers all on one node, as if that node owned the instance; else on every node.</param>
    public static async Task<(double Rate, Latencies Latency)> RunAsync(string connectionString, int nodes, int writers, TimeSpan duration, bool owned)
    {
        var storages = Enumerable.Range(0, nodes).Select(_ => new PostgresStorage(connectionString)).ToList();
        var registries = storages.Select(s => new DatabaseRegistry(new BackendOptions { DataDirectory = Path.GetTempPath() },
            NullLogger<DatabaseInstance>.Instance, s)).ToList();
        try
        {
            var players = Enumerable.Range(0, writers).Select(i =>
            {
                var uid = GroupCommitComparison.Uid(i);
                var caller = Caller.User(new Dictionary<string, object?> { ["uid"] = uid, ["token"] = new Dictionary<string, object?>() }, DateTimeOffset.MaxValue);
                // Writer i saves on shard i % 10.
                var node = owned ? i % 10 % nodes : i / 10 % nodes;
                return (Database: registries[node].Find("user" + (i % 10))!, Caller: caller, Uid: uid);
            }).ToList();
            await Task.WhenAll(players.Select(p => p.Database.WriteAsync(GroupCommitComparison.Save(p.Caller, p.Uid, 0))));
            var latency = new Latencies();
            var count = 0L;
            var stop = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(p => Task.Run(async () =>
            {
                for (var n = 1; stop.Elapsed < duration; n++)
                {
                    var started = Stopwatch.GetTimestamp();
                    var result = await p.Database.WriteAsync(GroupCommitComparison.Save(p.Caller, p.Uid, n));
                    if (result.Status != 200)
                        throw new InvalidOperationException($"A save was refused: {result.Status} {result.Error}");
                    latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    Interlocked.Increment(ref count);
                }
            })));
            return (count / stop.Elapsed.TotalSeconds, latency);
        }
        finally
        {
            foreach (var registry in registries)
                await registry.DisposeAsync();
            foreach (var storage in storages)
                storage.Dispose();
        }
    }
}
