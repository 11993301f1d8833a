using System.Diagnostics;
using System.Globalization;
using System.Text;
using BellowDash.Soak;
using BellowDash.TestSupport.Postgres;

namespace BellowDash.Backend.Bench.ScaleOut;

/// <summary>
/// The standalone backend as separate node processes: one and two nodes on one throw-away PostgreSQL cluster, and one
/// node on SQLite beside them, all in one run. Writes its table to the results file and prints it. Each write figure
/// follows an unmeasured warm-up of the same load, so it is that of a node that has run a while, as a host's do.
/// </summary>
internal static class ScaleOutRun
{
    public const string Command = "dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --suite scale-out";

    private const int Writers = 50;
    // Ranking posters: each posts every 100 ms at 2,000 a second, so the rate holds while a write takes up to that long.
    private const int Posters = 200;
    private const int Listeners = 100;
    private const int LoadedWritesPerSecond = 2000;
    private const int RankingEntries = 100_000;

    // The runtime settings the backend's project gives a node (the server collector), which the soak's child process
    // turns off to measure memory.
    private static readonly Dictionary<string, string> HostRuntime = new() { ["DOTNET_gcServer"] = "1" };

    public static async Task RunAsync(TimeSpan duration, TimeSpan warmUp, string output, IReadOnlyCollection<string> stores, bool writesOnly = false)
    {
        if (stores.Count == 0 || stores.Except(["postgres", "sqlite"]).Any())
            throw new ArgumentException($"--stores takes postgres and sqlite, not \"{string.Join(',', stores)}\".");
        var machine = MachineLoad.Now();
        var rows = new List<string>();
        string? postgresVersion = null;
        if (stores.Contains("postgres"))
        {
            // Over TCP, as a deployment's nodes reach their database.
            await using var cluster = await PostgresCluster.StartAsync(new PostgresClusterOptions { OverTcp = true, Settings = ["shared_buffers=256MB"] });
            cluster.CreateDatabase("bellowdash");
            var connectionString = cluster.ConnectionString("bellowdash");
            postgresVersion = cluster.Version;
            var options = new[] { "--store", "postgres" };
            // The nodes share their signing key through the database, as a host runs them, and the secret they sign
            // forwarded writes with; each owns some instances and forwards the writes to the others.
            var environment = new Dictionary<string, string>(HostRuntime)
            {
                ["BELLOWDASH_POSTGRES"] = connectionString,
                ["BELLOWDASH_NODE_SECRET"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)),
            };
            await using var nodes = new NodeSet();
            // The second joins after the one-node rows, so those are one node's alone; it then takes its share of the instances.
            var a = await nodes.StartAsync(options, environment, announceAddress: true);
            await Measure(rows, "PostgreSQL", a, () => nodes.StartAsync(options, environment, announceAddress: true), duration, warmUp,
                () => WaitSampler.Start(connectionString), writesOnly);
        }
        if (stores.Contains("sqlite"))
        {
            await using var nodes = new NodeSet();
            await Measure(rows, "SQLite", await nodes.StartAsync([], HostRuntime), null, duration, warmUp, null, writesOnly);
        }

        var report = new StringBuilder().AppendLine("# Scale-out benchmark").AppendLine()
            .AppendLine(CultureInfo.InvariantCulture, $"Run {TimeProvider.System.GetUtcNow().UtcDateTime:yyyy-MM-dd HH:mm} UTC: `{Command}`.").AppendLine()
            .AppendLine(CultureInfo.InvariantCulture, $"Machine: {machine.Describe()}; at the end: {MachineLoad.Now().Load}. .NET {Environment.Version}, "
                + $"{postgresVersion ?? "no PostgreSQL"} (fsync and synchronous commit on, in a temporary folder on the same disk as SQLite's), "
                + $"SQLite WAL with full sync. Each node is a standalone backend process on loopback HTTP; the clients run in the benchmark's own process "
                + $"through the game's service clients, on the same machine. Each write figure follows {warmUp.TotalSeconds:F0} s of the same load, unmeasured.").AppendLine()
            .AppendLine("| measurement | store | result | target |").AppendLine("|---|---|---|---|");
        foreach (var row in rows)
            report.AppendLine(row);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        await File.WriteAllTextAsync(output, report.ToString());
        Console.WriteLine(report);
    }

    /// <summary>The rows of one store: writes on one node, then on all of them; fan-out on one node, then across two; the ranking read.</summary>
    private static async Task Measure(List<string> rows, string store, BackendProcess first, Func<Task<BackendProcess>>? startSecond, TimeSpan duration,
        TimeSpan warmUp, Func<WaitSampler>? waits, bool writesOnly)
    {
        var nodes = new List<BackendProcess> { first };
        // Each result names the processor time the nodes and the clients used for it and, on PostgreSQL, what the
        // server's sessions waited on.
        async Task<(T Result, string Cost)> Costed<T>(Func<Task<T>> measurement)
        {
            var before = nodes.Select(n => n.CpuTime()).ToList();
            var clientsBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var sampler = waits?.Invoke();
            var result = await measurement();
            var cpu = nodes.Select((n, i) => (n.CpuTime() - before[i]).TotalSeconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s").ToList();
            var clients = (Process.GetCurrentProcess().TotalProcessorTime - clientsBefore).TotalSeconds;
            var cost = $"node CPU {string.Join(" + ", cpu)}, clients' CPU {clients:F1} s" + (sampler is null ? "" : $"; sessions waiting: {await sampler.StopAsync()}");
            if (sampler is not null)
                await sampler.DisposeAsync();
            return (result, cost);
        }

        var addresses = new List<Uri> { first.Address };
        var writers = new List<Guest>();
        var posters = new List<Guest>();
        var listeners = new List<Guest>();
        try
        {
            // A token from one node is good on every node of the store.
            for (var i = 0; i < Writers; i++)
                writers.Add(await Guest.SignInAsync(addresses[0]));

            await WarmUp(addresses, writers, warmUp);
            var ((oneRate, oneLatency), oneCost) = await Costed(() => WriteLoad.RunAsync(addresses, writers, duration, sharded: true));
            rows.Add(Row($"{Writers} clients, multi-path updates on their uid's user shard, one node", store,
                $"{WriteFigures(oneRate, oneLatency, duration)}; {oneCost}", ">= 5,000 writes/s, p99 < 50 ms"));
            if (startSecond is not null)
            {
                nodes.Add(await startSecond());
                addresses.Add(nodes[1].Address);
                // The first node hands the instances that now fall to the second over within its next second.
                await Task.Delay(TimeSpan.FromSeconds(3));
            }
            for (var i = 0; i < (writesOnly ? 0 : Listeners); i++)
                listeners.Add(await Guest.SignInAsync(addresses[^1]));
            posters.AddRange(writers);
            for (var i = Writers; i < (writesOnly ? 0 : Posters); i++)
                posters.Add(await Guest.SignInAsync(addresses[0]));
            if (addresses.Count > 1)
            {
                await WarmUp(addresses, writers, warmUp);
                var ((rate, latency), cost) = await Costed(() => WriteLoad.RunAsync(addresses, writers, duration, sharded: true));
                rows.Add(Row($"{Writers} clients, the same updates, spread over {addresses.Count} nodes", store,
                    $"{WriteFigures(rate, latency, duration)}, {rate / oneRate:F2}× one node; {cost}", ">= 1.5× one node, >= 5,000 writes/s, p99 < 50 ms"));
            }

            if (writesOnly)
                return;
            var fanOutTime = TimeSpan.FromSeconds(Math.Min(duration.TotalSeconds, 10));
            var (same, sameCost) = await Costed(() => FanOutUnderLoad.RunAsync(addresses[0], posters, addresses[0], listeners, LoadedWritesPerSecond, fanOutTime));
            rows.Add(Row($"listener fan-out under load: {LoadedWritesPerSecond:N0} ranking writes/s from {Posters} players, {Listeners} listeners on \"ranking\", same node",
                store, $"{same.Describe()}; {sameCost}", "p99 < 50 ms"));
            if (addresses.Count > 1)
            {
                var (cross, crossCost) = await Costed(() => FanOutUnderLoad.RunAsync(addresses[0], posters, addresses[1], listeners, LoadedWritesPerSecond, fanOutTime));
                rows.Add(Row("the same, players posting on one node and listeners on the other", store, $"{cross.Describe()}; {crossCost}", "p99 < 100 ms"));
            }

            var read = await RankingRead.RunAsync(addresses[0], nodes[0].AdminSecret, listeners[0], RankingEntries, 5);
            rows.Add(Row($"read of a {RankingEntries:N0}-entry \"ranking/\" node, end to end (request, transfer, parse, walk children)", store,
                read.Describe(), "< 500 ms"));
        }
        finally
        {
            foreach (var guest in posters.Union(writers).Concat(listeners))
                guest.Dispose();
        }
    }

    /// <summary>
    /// The measured load, unmeasured: a node's first seconds go to compiling its hot paths again with what it has seen of
    /// them, which a host's node, running for days, has long done.
    /// </summary>
    private static async Task WarmUp(IReadOnlyList<Uri> addresses, IReadOnlyList<Guest> writers, TimeSpan warmUp)
    {
        if (warmUp > TimeSpan.Zero)
            await WriteLoad.RunAsync(addresses, writers, warmUp, sharded: true);
    }

    private static string WriteFigures(double rate, Latencies latency, TimeSpan duration) =>
        $"{rate:F0} writes/s, p50 {latency.Percentile(50):F1} ms, p99 {latency.Percentile(99):F1} ms ({latency.Count} writes in {duration.TotalSeconds:F0} s)";

    private static string Row(string what, string store, string result, string target)
    {
        var row = $"| {what} | {store} | {result} | {target} |";
        Console.WriteLine(row);
        return row;
    }
}
