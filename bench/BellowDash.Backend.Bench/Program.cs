using System.Diagnostics;
using System.Globalization;
using System.Text;
using BellowDash.Backend.Bench;
using BellowDash.Backend.Hosting;
using Velmo.Services.Auth;
using Velmo.Services.Database;

// End-to-end measurements of the backend over loopback, through the game's own service clients.
// usage: dotnet run -c Release --project bench/BellowDash.Backend.Bench [-- --seconds 20 --out bench/results/backend.md]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --attack guessing [--seconds 20]
//        dotnet run -c Release --project bench/BellowDash.Backend.Bench -- --only writes [--seconds 20]
var seconds = Arg("--seconds", 20);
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
report.AppendLine($"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores, .NET {Environment.Version}, loopback HTTP, SQLite WAL with full sync.").AppendLine();
report.AppendLine("| measurement | result | target |").AppendLine("|---|---|---|");

// The raw rate is measured first and on the same disk (the temporary folder the backend's data goes to as well).
var raw = GroupCommitComparison.RawGroupedCommits(Path.Combine(data, "raw"), 50, TimeSpan.FromSeconds(Math.Min(seconds, 10)));
Row(report, "raw SQLite on the same disk: the same 3 leaf rows per write, 50 writes per commit, one connection, WAL, synchronous=FULL", $"{raw:F0} writes/s", "-");
// With 50 writers half of them are always waiting for their answer; 100 let a commit carry as many writes as a raw one.
foreach (var writerCount in new[] { 100, 50 })
    foreach (var (where, sharded) in new[] { ("each on its uid's user shard", true), ("all on one instance", false) })
    {
        // The shared disk's speed drifts: each figure is set beside a raw run made just before it.
        var rawNow = GroupCommitComparison.RawGroupedCommits(Path.Combine(data, $"raw-{writerCount}-{sharded}"), 50, TimeSpan.FromSeconds(5));
        var (rate, latency) = await GroupCommitComparison.StorePath(Path.Combine(data, $"{writerCount}-{sharded}"), writerCount, TimeSpan.FromSeconds(seconds), sharded);
        Row(report, $"store path in-process (DatabaseInstance.WriteAsync, rules and quotas, acknowledged after commit): {writerCount} writers {where}",
            $"{rate:F0} writes/s ({rate / rawNow:P0} of the {rawNow:F0} raw writes/s measured just before), p50 {latency.Percentile(50):F1} ms, p99 {latency.Percentile(99):F1} ms", ">= 50 % of raw");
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
    var read = await ReadRanking(backend, writers[0], 100_000, 5);
    Row(report, "read of a 100,000-entry \"ranking/\" node, end to end (request, transfer, parse, walk children)", $"median {read.Percentile(50):F0} ms, worst {read.Percentile(100):F0} ms of 5", "< 1 s");
    foreach (var guest in writers)
        guest.Dispose();
}
Directory.Delete(data, true);

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, report.ToString());
Console.WriteLine(report);
return;

static void Row(StringBuilder report, string what, string result, string target) =>
    report.AppendLine($"| {what} | {result} | {target} |");

static async Task<List<Guest>> Guests(RunningBackend backend, int count)
{
    var guests = new List<Guest>();
    for (var i = 0; i < count; i++)
        guests.Add(await Guest.SignInAsync(backend));
    return guests;
}

static async Task<(double Rate, Latencies Latency)> UpdateLoad(RunningBackend backend, List<Guest> guests, TimeSpan duration, bool sharded)
{
    var latency = new Latencies();
    var clients = guests.Select(g => new DatabaseClient(backend.DatabaseUrl(sharded ? g.Shard : "User0"), g.Auth)).ToList();
    // Warm up connections and token caches.
    await Task.WhenAll(clients.Select((c, i) => c.RootReference.UpdateChildrenAsync(Update(guests[i].Uid, 0))));
    var stop = Stopwatch.StartNew();
    var count = 0L;
    await Task.WhenAll(clients.Select((client, i) => Task.Run(async () =>
    {
        for (var n = 1; stop.Elapsed < duration; n++)
        {
            var started = Stopwatch.GetTimestamp();
            await client.RootReference.UpdateChildrenAsync(Update(guests[i].Uid, n));
            latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Interlocked.Increment(ref count);
        }
    })));
    var elapsed = stop.Elapsed.TotalSeconds;
    foreach (var client in clients)
        client.Dispose();
    return (count / elapsed, latency);
}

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

static Dictionary<string, object> Update(string uid, int n) => new()
{
    [$"users/{uid}/state/bestScore/"] = n,
    [$"users/{uid}/state/lastLoginTime/"] = DateTime.UtcNow.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")),
    [$"users/{uid}/lastUpdateDataTime/"] = DateTime.UtcNow.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")),
};

static async Task<Latencies> FanOut(RunningBackend backend, int listeners, int writes)
{
    var writer = await Guest.SignInAsync(backend);
    var path = $"users/{writer.Uid}/pulse";
    var latency = new Latencies();
    var ready = new CountdownEvent(listeners);
    var readers = new List<(Guest Guest, DatabaseClient Client, EventHandler<ValueChangedEventArgs> Handler)>();
    for (var i = 0; i < listeners; i++)
    {
        var guest = await Guest.SignInAsync(backend);
        var client = new DatabaseClient(backend.DatabaseUrl(writer.Shard), guest.Auth);
        var first = true;
        EventHandler<ValueChangedEventArgs> handler = (_, e) =>
        {
            if (first)
            {
                first = false;
                ready.Signal();
                return;
            }
            if (e.Snapshot?.Value is long sent)
                latency.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        };
        client.GetReference(path).ValueChanged += handler;
        readers.Add((guest, client, handler));
    }
    ready.Wait(TimeSpan.FromSeconds(60));
    using var db = new DatabaseClient(backend.DatabaseUrl(writer.Shard), writer.Auth);
    for (var n = 0; n < writes; n++)
    {
        await db.GetReference(path).SetValueAsync(Stopwatch.GetTimestamp());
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

static async Task<Latencies> ReadRanking(RunningBackend backend, Guest reader, int entries, int runs)
{
    var secret = File.ReadAllText(Path.Combine(((BackendOptions)backend.Services.GetService(typeof(BackendOptions))!).DataDirectory, "keys", "admin-secret")).Trim();
    var table = new StringBuilder("{");
    var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    for (var i = 0; i < entries; i++)
        table.Append(i == 0 ? "" : ",").Append($"\"uid{i:D7}xxxxxxxxxxxxxxxxxxx\":\"{i % 997},{now - i}\"");
    table.Append('}');
    using (var http = new HttpClient())
    {
        var seeded = await http.PutAsync(new Uri(backend.DatabaseUrl("Ranking"), "ranking.json?print=silent&auth=" + Uri.EscapeDataString(secret)),
            new StringContent(table.ToString(), Encoding.UTF8, "application/json"));
        seeded.EnsureSuccessStatusCode();
    }
    var latency = new Latencies();
    using var client = new DatabaseClient(backend.DatabaseUrl("Ranking"), reader.Auth);
    for (var run = 0; run < runs; run++)
    {
        var started = Stopwatch.GetTimestamp();
        var snapshot = await client.GetReference("ranking/").GetValueAsync();
        var total = 0L;
        foreach (var child in snapshot.Children)
            total += ((string)child.Value!).Length;
        latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (snapshot.ChildrenCount != entries || total == 0)
            throw new InvalidOperationException("The ranking read came back incomplete.");
    }
    return latency;
}

int Arg(string name, int fallback) =>
    args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

string ArgText(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;

/// <summary>One signed-in guest and its shard key.</summary>
internal sealed class Guest : IDisposable
{
    private readonly string folder;

    private Guest(AuthClient auth, string folder)
    {
        Auth = auth;
        this.folder = folder;
    }

    public AuthClient Auth { get; }

    public string Uid => Auth.CurrentUser!.UserId;

    /// <summary>"User" and the first digit of the uid, "User0" without one.</summary>
    public string Shard => "User" + (Uid.FirstOrDefault(char.IsAsciiDigit) is var d and not '\0' ? d : '0');

    public static async Task<Guest> SignInAsync(RunningBackend backend)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bd-bench-creds-" + Guid.NewGuid().ToString("N"));
        var auth = new AuthClient(AuthEndpoints.ForBackend(backend.BaseAddress), new FileCredentialStore(folder));
        await auth.SignInAnonymouslyAsync();
        return new Guest(auth, folder);
    }

    public void Dispose()
    {
        Auth.Dispose();
        Directory.Delete(folder, true);
    }
}
