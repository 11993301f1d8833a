using System.Diagnostics;
using System.Globalization;
using BellowDash.Backend.Database;
using Velmo.Services.Database;

namespace BellowDash.Backend.Bench;

/// <summary>
/// Guests each updating their own record back to back (three paths in one multi-path update, acknowledged once
/// durable), client i on node i modulo the number of nodes: the rate they reached together and each write's latency.
/// </summary>
internal static class WriteLoad
{
    public static async Task<(double Rate, Latencies Latency)> RunAsync(IReadOnlyList<Uri> nodes, IReadOnlyList<Guest> guests, TimeSpan duration, bool sharded)
    {
        var latency = new Latencies();
        var clients = guests.Select((g, i) => new DatabaseClient(DatabaseNames.UrlFor(nodes[i % nodes.Count], sharded ? g.Shard : "User0"), g.Auth)).ToList();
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

    private static Dictionary<string, object> Update(string uid, int n) => new()
    {
        [$"users/{uid}/state/bestScore/"] = n,
        [$"users/{uid}/state/lastLoginTime/"] = TimeProvider.System.GetUtcNow().UtcDateTime.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")),
        [$"users/{uid}/lastUpdateDataTime/"] = TimeProvider.System.GetUtcNow().UtcDateTime.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")),
    };
}
