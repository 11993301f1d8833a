using System.Diagnostics;
using System.Globalization;
using System.Text;
using BellowDash.Backend.Bench;
using BellowDash.Backend.Bench.ScaleOut;
using BellowDash.Backend.Hosting;
using Velmo.Services.Auth;
using Velmo.Services.Database;

// End-to-end measurements of the backend over loopback, through the game's own service clients.
// usage: dotnet run -c Release --project bench/BellowDash.Backend.Bench [-- --seconds 20 --out bench/results/backend.md]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --attack guessing [--seconds 20]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --only writes [--seconds 20]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --suite request-cost [--writes 40000]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --suite scale-out [--stores postgres,sqlite] [--only writes] [--warmup 20] [--out bench/results/scale-out.md]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --suite store-writers [--seconds 20]
var seconds = Arg("--seconds", 20);
// --suite scale-out: node processes on PostgreSQL (one and two) and on SQLite, into their own results file.
if (ArgText("--suite", "") == "scale-out")
{
    await ScaleOutRun.RunAsync(TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(Arg("--warmup", 20)), ArgText("--out", Path.Combine("bench", "results", "scale-out.md")),
        ArgText("--stores", "postgres,sqlite").Split(','), writesOnly: ArgText("--only", "") == "writes");
    return;
}
// --suite request-cost: what one write costs the serving process, in bytes allocated and processor time.
if (ArgText("--suite", "") == "request-cost")
{
    Console.WriteLine(await RequestCost.RunAsync(Arg("--writes", 40_000)));
    return;
}
// --suite store-writers: the instances' writers on PostgreSQL without HTTP in front, one node against two, printed.
if (ArgText("--suite", "") == "store-writers")
{
    await StoreWriters.PrintAsync(TimeSpan.FromSeconds(seconds));
    return;
}
// --attack guessing: only the password-guessing figures, printed as table rows.
if (ArgText("--attack", "") == "guessing")
{
    foreach (var row in await GuessingAttack.RunAsync(TimeSpan.FromSeconds(seconds)))
        Console.WriteLine(row);
    return;
}
var output = ArgText("--out", Path.Combine("bench", "results", "backend.md"));
var data = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N"));
var report = new StringBuilder();
report.AppendLine("# Backend benchmark").AppendLine();
report.AppendLine(CultureInfo.InvariantCulture, $"Run {TimeProvider.System.GetUtcNow().UtcDateTime:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores, .NET {Environment.Version}, loopback HTTP, SQLite WAL with full sync.").AppendLine();
// The machine may be shared: its load says how far the figures are its own.
report.AppendLine(CultureInfo.InvariantCulture, $"Machine: {MachineLoad.Now().Describe()}.").AppendLine();
report.AppendLine("| measurement | result | target |").AppendLine("|---|---|---|");

// The raw rate is measured first and on the same disk (the temporary folder the backend's data goes to as well).
var raw = GroupCommitComparison.RawGroupedCommits(Path.Combine(data, "raw"), 50, TimeSpan.FromSeconds(Math.Min(seconds, 10)));
Row(report, "raw SQLite on the same disk: the same 3 leaf rows per write, 50 writes per commit, one connection, WAL, synchronous=FULL", $"{raw:F0} writes/s", "-");
// With 50 writers half of them are always waiting for their answer; 100 let a commit carry as many writes as a raw one.
foreach (var writerCount in new[] { 100, 50 })
{
    foreach (var (where, sharded) in new[] { ("each on its uid's user shard", true), ("all on one instance", false) })
    {
        // The shared disk's speed drifts: each figure is set beside a raw run made just before it.
        var rawNow = GroupCommitComparison.RawGroupedCommits(Path.Combine(data, $"raw-{writerCount}-{sharded}"), 50, TimeSpan.FromSeconds(5));
        var (rate, latency) = await GroupCommitComparison.StorePath(Path.Combine(data, $"{writerCount}-{sharded}"), writerCount, TimeSpan.FromSeconds(seconds), sharded);
        Row(report, $"store path in-process (DatabaseInstance.WriteAsync, rules and quotas, acknowledged after commit): {writerCount} writers {where}",
            $"{rate:F0} writes/s ({rate / rawNow:P0} of the {rawNow:F0} raw writes/s measured just before), p50 {latency.Percentile(50):F1} ms, p99 {latency.Percentile(99):F1} ms", ">= 50 % of raw");
    }
}
if (ArgText("--only", "") == "writes")
{
    Directory.Delete(data, true);
    Console.WriteLine(report);
    return;
}

// Every simulated client comes from this one machine.
await using (var backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = Path.Combine(data, "http"), Rates = new() { PerAddress = false } }))
{
    var writers = await Guests(backend, 50);
    var (baseRate, baseLatency) = await TimeBaseline(backend, 50, TimeSpan.FromSeconds(Math.Min(seconds, 5)));
    Row(report, "baseline: 50 clients doing GET /time (loopback HTTP with no storage)", $"{baseRate:F0} requests/s, p50 {baseLatency.Percentile(50):F1} ms, p99 {baseLatency.Percentile(99):F1} ms", "-");
    foreach (var (label, sharded) in new[] { ("50 clients, multi-path updates, each on its uid's user shard", true), ("50 clients, multi-path updates, all on one instance", false) })
    {
        var (rate, latency) = await UpdateLoad(backend, writers, TimeSpan.FromSeconds(seconds), sharded);
        Row(report, label, $"{rate:F0} writes/s ({rate / baseRate:P0} of the baseline rate, {rate / raw:P0} of raw), p50 {latency.Percentile(50):F1} ms, p99 {latency.Percentile(99):F1} ms ({latency.Count} writes in {seconds} s)",
            ">= 2,000 writes/s, p99 < 50 ms");
    }
    var fanout = await FanOut(backend, 100, 200);
    Row(report, "listener fan-out: 1 writer, 100 listeners (one stream each), 200 writes", $"p50 {fanout.Percentile(50):F1} ms, p99 {fanout.Percentile(99):F1} ms ({fanout.Count} deliveries)", "p99 < 100 ms");
    var watchers = await Guests(backend, 100);
    var posters = await Guests(backend, 150);
    var loaded = await FanOutUnderLoad.RunAsync(backend.BaseAddress, [.. writers, .. posters], backend.BaseAddress, watchers, 2000, TimeSpan.FromSeconds(Math.Min(seconds, 10)));
    Row(report, "listener fan-out under load: 2,000 ranking writes/s from 200 players, 100 listeners on \"ranking\"", loaded.Describe(), "p99 < 50 ms");
    foreach (var guest in watchers.Concat(posters))
        guest.Dispose();
    var read = await ReadRanking(backend, writers[0], 100_000, 5);
    Row(report, "read of a 100,000-entry \"ranking/\" node, end to end (request, transfer, parse, walk children)", read.Describe(), "< 500 ms");
    foreach (var guest in writers)
        guest.Dispose();
}
Directory.Delete(data, true);

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, report.ToString());
Console.WriteLine(report);
return;

static void Row(StringBuilder report, string what, string result, string target) =>
    report.AppendLine(CultureInfo.InvariantCulture, $"| {what} | {result} | {target} |");

static async Task<List<Guest>> Guests(RunningBackend backend, int count)
{
    var guests = new List<Guest>();
    for (var i = 0; i < count; i++)
        guests.Add(await Guest.SignInAsync(backend));
    return guests;
}

static Task<(double Rate, Latencies Latency)> UpdateLoad(RunningBackend backend, List<Guest> guests, TimeSpan duration, bool sharded) =>
    WriteLoad.RunAsync([backend.BaseAddress], guests, duration, sharded);

static async Task<(double Rate, Latencies Latency)> TimeBaseline(RunningBackend backend, int clients, TimeSpan duration)
{
    var latency = new Latencies();
    var count = 0L;
    var stop = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
    {
        using var http = new HttpClient();
        await http.GetStringAsync(backend.TimeUrl);
        while (stop.Elapsed < duration)
        {
            var started = Stopwatch.GetTimestamp();
            await http.GetStringAsync(backend.TimeUrl);
            latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Interlocked.Increment(ref count);
        }
    })));
    return (count / stop.Elapsed.TotalSeconds, latency);
}

static async Task<Latencies> FanOut(RunningBackend backend, int listeners, int writes)
{
    // The writer's own ranking entry: a location every signed-in player may read, as the ranking screen does.
    var writer = await Guest.SignInAsync(backend);
    var path = $"ranking/{writer.Uid}";
    var sent = new long[writes + 1];
    var latency = new Latencies();
    var refused = 0;
    using var ready = new CountdownEvent(listeners);
    var readers = new List<(Guest Guest, DatabaseClient Client, EventHandler<ValueChangedEventArgs> Handler)>();
    using var db = new DatabaseClient(backend.DatabaseUrl("Ranking"), writer.Auth);
    await db.GetReference(path).SetValueAsync(FanOutUnderLoad.Entry(0));
    for (var i = 0; i < listeners; i++)
    {
        var guest = await Guest.SignInAsync(backend);
        var client = new DatabaseClient(backend.DatabaseUrl("Ranking"), guest.Auth);
        EventHandler<ValueChangedEventArgs> handler = (_, e) =>
        {
            if (e.DatabaseError is not null)
                Interlocked.Increment(ref refused);
            if (e.Snapshot?.Value is not string entry)
                return;
            var n = int.Parse(entry.AsSpan(0, entry.IndexOf(',')), CultureInfo.InvariantCulture);
            if (n == 0)
                ready.Signal();
            else
                latency.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sent[n])).TotalMilliseconds);
        };
        client.GetReference(path).ValueChanged += handler;
        readers.Add((guest, client, handler));
    }
    if (!ready.Wait(TimeSpan.FromSeconds(60)))
        throw new InvalidOperationException($"{ready.CurrentCount} of {listeners} listeners never saw the value ({refused} refused).");
    for (var n = 1; n <= writes; n++)
    {
        Volatile.Write(ref sent[n], Stopwatch.GetTimestamp());
        await db.GetReference(path).SetValueAsync(FanOutUnderLoad.Entry(n));
        await Task.Delay(20);
    }
    var deadline = Stopwatch.StartNew();
    while (latency.Count < listeners * writes && deadline.Elapsed < TimeSpan.FromSeconds(10))
        await Task.Delay(20);
    foreach (var (guest, client, handler) in readers)
    {
        client.GetReference(path).ValueChanged -= handler;
        client.Dispose();
        guest.Dispose();
    }
    writer.Dispose();
    return latency;
}

static Task<RankingReadResult> ReadRanking(RunningBackend backend, Guest reader, int entries, int runs)
{
    var secret = File.ReadAllText(Path.Combine(((BackendOptions)backend.Services.GetService(typeof(BackendOptions))!).DataDirectory, "keys", "admin-secret")).Trim();
    return RankingRead.RunAsync(backend.BaseAddress, secret, reader, entries, runs);
}

int Arg(string name, int fallback) =>
    args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

string ArgText(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
