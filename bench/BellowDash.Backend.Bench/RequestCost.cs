using System.Diagnostics;
using System.Globalization;
using System.Text;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Bench;

/// <summary>
/// What one durable multi-path write costs the process that serves it, after a warm-up: bytes allocated and processor
/// time per write, beside the same figures for a bare GET /time on the same connections, whose difference is the
/// database's request path and writer. Clients and backend share the process (SQLite store), so both figures hold
/// the clients' share too; it is the same in both and in every run of this code.
/// </summary>
internal static class RequestCost
{
    private const int Clients = 8;

    public static async Task<string> RunAsync(int writes)
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-bench-cost-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = data, Rates = new() { PerAddress = false } });
            var guests = new List<Guest>();
            for (var i = 0; i < Clients; i++)
                guests.Add(await Guest.SignInAsync(backend));
            var tokens = new List<string>();
            foreach (var guest in guests)
                tokens.Add((await guest.Auth.GetIdTokenAsync(false, CancellationToken.None))!);
            using var http = new HttpClient();

            Task Write(int client, int n)
            {
                var guest = guests[client];
                var url = new Uri(DatabaseNames.UrlFor(backend.BaseAddress, guest.Shard), ".json?auth=" + tokens[client]);
                var body = Body(guest.Uid, n);
                return Send(http, HttpMethod.Patch, url, body);
            }

            Task Time(int client, int n) => Send(http, HttpMethod.Get, backend.TimeUrl, null);

            // Warm-up of both loads, so each is measured compiled as a node that has run a while has it.
            await Loop(writes, Write);
            await Loop(writes, Time);
            var bare = await Measure(writes, Time);
            var written = await Measure(writes, Write);
            foreach (var guest in guests)
                guest.Dispose();
            return string.Create(CultureInfo.InvariantCulture,
                $"| {Clients} clients, {writes} multi-path updates (3 leaves) after as many unmeasured | {written.Bytes:F0} B and {written.CpuUs:F0} µs of processor a write; "
                + $"a bare GET /time {bare.Bytes:F0} B and {bare.CpuUs:F0} µs; the difference {written.Bytes - bare.Bytes:F0} B and {written.CpuUs - bare.CpuUs:F0} µs |");
        }
        finally
        {
            TempFolder(data);
        }
    }

    private static async Task<(double Bytes, double CpuUs)> Measure(int count, Func<int, int, Task> request)
    {
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        await Loop(count, request);
        process.Refresh();
        return ((GC.GetTotalAllocatedBytes(precise: true) - bytes) / (double)count, (process.TotalProcessorTime - cpu).TotalMicroseconds / count);
    }

    /// <summary><paramref name="count"/> requests, the clients each sending theirs back to back.</summary>
    private static Task Loop(int count, Func<int, int, Task> request) =>
        Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            for (var n = client; n < count; n += Clients)
                await request(client, n);
        })));

    private static async Task Send(HttpClient http, HttpMethod method, Uri url, string? body)
    {
        using var message = new HttpRequestMessage(method, url);
        if (body is not null)
            message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(message);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{method} {url.AbsolutePath} answered {(int)response.StatusCode}.");
        await response.Content.ReadAsByteArrayAsync();
    }

    private static string Body(string uid, int n) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"users/{{uid}}/state/bestScore":{{n}},"users/{{uid}}/state/lastLoginTime":"12/24/2026 6:00:{{n % 60:00}} PM","users/{{uid}}/lastUpdateDataTime":"12/24/2026 6:00:{{n % 60:00}} PM"}""");

    private static void TempFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }
}
