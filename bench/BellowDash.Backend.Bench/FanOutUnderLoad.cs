using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BellowDash.Backend.Database;
using Velmo.Services.Database;

namespace BellowDash.Backend.Bench;

/// <summary>
/// Listener fan-out while the ranking is busy: writers post ranking entries at a fixed total rate, each the entry a
/// player posts after a run ("score,ms" under its own uid), and every listener watches "ranking" through its own
/// event stream. Every write is a delivery to every listener; the latency runs from the write being sent to the listener's
/// child event. The writers may sit on one node and the listeners on another.
/// </summary>
internal static class FanOutUnderLoad
{
    /// <summary>Deliveries of the first second are left out: connections and code paths are still warming up.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public static async Task<FanOutResult> RunAsync(Uri writeNode, IReadOnlyList<Guest> writers, Uri listenNode, IReadOnlyList<Guest> listeners,
        int writesPerSecond, TimeSpan duration)
    {
        var perWriter = (int)Math.Ceiling((duration + WarmUp).TotalSeconds * writesPerSecond / writers.Count) + 1;
        // sent[w][n]: when writer w sent its n-th entry; 0 until it did.
        var sent = writers.Select(_ => new long[perWriter + 1]).ToArray();
        var index = writers.Select((g, i) => (g.Uid, i)).ToDictionary(p => p.Uid, p => p.i);
        var clients = writers.Select(g => new DatabaseClient(DatabaseNames.UrlFor(writeNode, "Ranking"), g.Auth)).ToList();
        // Every writer's entry exists before anyone listens, so the run itself raises only child changes.
        await Task.WhenAll(clients.Select((c, w) => c.GetReference("ranking/" + writers[w].Uid).SetValueAsync(Entry(0))));

        var latency = new Latencies();
        var duplicates = 0L;
        var measuredFrom = 0L;
        var streams = new List<EventStreamListener>();
        using var ready = new CountdownEvent(listeners.Count);
        foreach (var guest in listeners)
        {
            var unseen = new HashSet<string>(index.Keys);
            var delivered = new HashSet<long>();
            void Changed(string key, JsonElement data)
            {
                if (data.ValueKind != JsonValueKind.String || !index.TryGetValue(key, out var w))
                    return;
                var value = data.GetString()!;
                var n = int.Parse(value.AsSpan(0, value.IndexOf(',')), CultureInfo.InvariantCulture);
                if (n == 0)
                {
                    lock (unseen)
                    {
                        if (unseen.Remove(key) && unseen.Count == 0)
                            ready.Signal();
                    }
                    return;
                }
                var at = Volatile.Read(ref sent[w][n]);
                // Each write reaches a listener once; the same entry twice means a change was applied twice.
                bool first;
                lock (delivered)
                    first = delivered.Add(((long)w << 32) | (uint)n);
                if (!first)
                    Interlocked.Increment(ref duplicates);
                else if (at >= Volatile.Read(ref measuredFrom))
                    latency.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            }
            var token = await guest.Auth.GetIdTokenAsync(false, CancellationToken.None) ?? throw new InvalidOperationException("A listener is not signed in.");
            streams.Add(await EventStreamListener.OpenAsync(new Uri(DatabaseNames.UrlFor(listenNode, "Ranking"), "ranking.json"), token, Changed));
        }
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"{ready.CurrentCount} of {listeners.Count} listeners never saw the ranking.");

        // Writer w sends its k-th entry at (k * writers + w) / rate seconds: the writes interleave evenly.
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref measuredFrom, Stopwatch.GetTimestamp() + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency));
        var writes = 0;
        await Task.WhenAll(clients.Select((client, w) => Task.Run(async () =>
        {
            var reference = client.GetReference("ranking/" + writers[w].Uid);
            for (var n = 1; n <= perWriter; n++)
            {
                var due = TimeSpan.FromSeconds(((n - 1.0) * writers.Count + w) / writesPerSecond);
                if (due > duration + WarmUp)
                    break;
                if (due > clock.Elapsed)
                    await Task.Delay(due - clock.Elapsed);
                Volatile.Write(ref sent[w][n], Stopwatch.GetTimestamp());
                await reference.SetValueAsync(Entry(n));
                Interlocked.Increment(ref writes);
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var measuredWrites = sent.Sum(s => s.Skip(1).Count(t => t >= measuredFrom));
        var expected = (long)measuredWrites * listeners.Count;
        var deadline = Stopwatch.StartNew();
        while (latency.Count < expected && deadline.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(20);

        foreach (var stream in streams)
            stream.Dispose();
        foreach (var client in clients)
            client.Dispose();
        return new FanOutResult(writes / elapsed, latency, expected, writes, Interlocked.Read(ref duplicates));
    }

    /// <summary>A ranking entry as the rules take it: a whole score, then the server-clock milliseconds of the run.</summary>
    public static string Entry(int score) => $"{score},{TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds()}";
}
