using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

/// <summary>Runs the standalone backend as a child process, kills it with SIGKILL mid-burst and checks every acknowledged write.</summary>
public abstract class CrashDurabilityTests(StoreKind store)
{
    public sealed class OnSqlite() : CrashDurabilityTests(StoreKind.Sqlite);

    public sealed class OnPostgres() : CrashDurabilityTests(StoreKind.Postgres), IClassFixture<PostgresServer>;

    [StoreFact]
    public async Task Every_acknowledged_write_survives_a_kill_during_a_write_burst()
    {
        await using var database = store == StoreKind.Postgres ? await TestPostgres.CreateDatabaseAsync() : null;
        var data = Path.Combine(Path.GetTempPath(), "bd-crash-" + Guid.NewGuid().ToString("N"));
        var port = FreePort();
        // Generous: the other test classes run beside this one, and a commit waits for the disk.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var acknowledged = new ConcurrentBag<string>();
        try
        {
            var first = StartBackend(data, port, database);
            var secret = await WaitUntilServing(http, data, port);
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    var key = $"w{w}-{i}";
                    try
                    {
                        using var response = await http.PatchAsync(Url(port, "burst", secret),
                            new StringContent($$"""{"{{key}}/a":{{i}},"{{key}}/b":"{{key}}"}""", Encoding.UTF8, "application/json"));
                        if (response.StatusCode == HttpStatusCode.OK)
                            acknowledged.Add(key);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        return;
                    }
                }
            })).ToList();

            while (acknowledged.Count < 300 && writers.Any(w => !w.IsCompleted))
                await Task.Delay(5);
            Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} writes were acknowledged before the writers failed");
            first.Kill();
            await first.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(writers);

            var second = StartBackend(data, port, database);
            try
            {
                await WaitUntilServing(http, data, port);
                using var stored = JsonDocument.Parse(await http.GetStringAsync(Url(port, "burst", secret)));
                var missing = acknowledged.Where(key =>
                    !stored.RootElement.TryGetProperty(key, out var entry) ||
                    entry.GetProperty("b").GetString() != key || !entry.TryGetProperty("a", out _)).ToList();
                Assert.True(acknowledged.Count >= 300);
                Assert.Empty(missing);
            }
            finally
            {
                second.Kill();
                await second.WaitForExitAsync();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Uri Url(int port, string path, string secret) =>
        new($"http://127.0.0.1:{port}/db/default/{path}.json?auth={Uri.EscapeDataString(secret)}");

    private static Process StartBackend(string data, int port, TestDatabase? database)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "BellowDash.Backend.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--urls", $"http://127.0.0.1:{port}", "--data", data },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (database is not null)
        {
            info.ArgumentList.Add("--store");
            info.ArgumentList.Add("postgres");
            info.Environment["BELLOWDASH_POSTGRES"] = database.ConnectionString;
        }
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task<string> WaitUntilServing(HttpClient http, string data, int port)
    {
        var deadline = TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromSeconds(60);
        while (TimeProvider.System.GetUtcNow().UtcDateTime < deadline)
        {
            try
            {
                await http.GetStringAsync($"http://127.0.0.1:{port}/time");
                return File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("The backend did not start.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
