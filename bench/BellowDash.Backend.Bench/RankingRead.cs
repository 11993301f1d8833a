using System.Diagnostics;
using System.Globalization;
using System.Text;
using BellowDash.Backend.Database;
using Velmo.Services.Database;

namespace BellowDash.Backend.Bench;

/// <summary>
/// A "ranking/" node of many entries, seeded with the admin secret in one write, then read by a player end to end:
/// request, transfer, parse, and a walk over every child, as the ranking screen does.
/// </summary>
internal static class RankingRead
{
    public static async Task<RankingReadResult> RunAsync(Uri node, string adminSecret, Guest reader, int entries, int runs)
    {
        var table = new StringBuilder("{");
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        for (var i = 0; i < entries; i++)
            table.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"\"uid{i:D7}xxxxxxxxxxxxxxxxxxx\":\"{i % 997},{now - i}\"");
        table.Append('}');
        using (var http = new HttpClient())
        {
            var seeded = await http.PutAsync(new Uri(DatabaseNames.UrlFor(node, "Ranking"), "ranking.json?print=silent&auth=" + Uri.EscapeDataString(adminSecret)),
                new StringContent(table.ToString(), Encoding.UTF8, "application/json"));
            seeded.EnsureSuccessStatusCode();
        }
        // The request and its transfer alone, as bytes: the rest of the end-to-end time is the client's parse and walk.
        var transfer = new Latencies();
        var token = await reader.Auth.GetIdTokenAsync(false, CancellationToken.None);
        using (var http = new HttpClient())
        {
            var address = new Uri(DatabaseNames.UrlFor(node, "Ranking"), "ranking.json?auth=" + Uri.EscapeDataString(token!));
            for (var run = 0; run < runs; run++)
            {
                var started = Stopwatch.GetTimestamp();
                var bytes = await http.GetByteArrayAsync(address);
                transfer.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (bytes.Length < entries)
                    throw new InvalidOperationException("The ranking read came back incomplete.");
            }
        }
        var latency = new Latencies();
        var walk = new Latencies();
        using var client = new DatabaseClient(DatabaseNames.UrlFor(node, "Ranking"), reader.Auth);
        for (var run = 0; run < runs; run++)
        {
            var started = Stopwatch.GetTimestamp();
            var snapshot = await client.GetReference("ranking/").GetValueAsync();
            var walking = Stopwatch.GetTimestamp();
            var total = 0L;
            foreach (var child in snapshot.Children)
                total += ((string)child.Value!).Length;
            latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            walk.Add(Stopwatch.GetElapsedTime(walking).TotalMilliseconds);
            if (snapshot.ChildrenCount != entries || total == 0)
                throw new InvalidOperationException("The ranking read came back incomplete.");
        }
        return new RankingReadResult(latency, transfer, walk, runs);
    }
}
