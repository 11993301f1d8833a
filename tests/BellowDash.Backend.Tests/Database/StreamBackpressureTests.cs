using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// Listeners that stop reading: their queue is bounded, so once one falls that far behind its stream is closed and
/// its memory let go, while the listeners that read go on receiving everything. A client whose stream was closed
/// reconnects and catches up by itself.
/// </summary>
public sealed class StreamBackpressureTests : IAsyncLifetime
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-backpressure-" + Guid.NewGuid().ToString("N"));
    private RunningBackend backend = null!;

    private string Secret => File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();

    private DatabaseInstance Feed => backend.Services.GetRequiredService<DatabaseRegistry>().Find("default")!;

    public async Task InitializeAsync() =>
        backend = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = data,
            Server = new ServerLimits { MaxStreamQueueEvents = 200, MaxStreamQueueBytes = 1024 * 1024 },
        });

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        Directory.Delete(data, true);
    }

    [Fact]
    public async Task Streams_that_stop_reading_are_closed_while_a_reading_one_gets_every_write()
    {
        var stalled = new List<Socket>();
        for (var i = 0; i < 5; i++)
            stalled.Add(await OpenWithoutReadingAsync("feed"));
        using var http = new HttpClient();
        await using var reading = await EventStream.OpenAsync(http, new Uri(backend.DatabaseUrl("default"), "feed.json?auth=" + Secret));
        Assert.Equal(("put", "/", "null"), await reading.NextDataAsync());
        await WaitFor(() => Feed.Streams.Count == 6);

        // 12.8 MB of writes from four writers: far more than the sockets and Kestrel buffer for a client that reads nothing.
        // The writers stay at most 32 writes (512 KB) ahead of the reader, within its queue bound however slowly a
        // loaded machine lets it read; the stalled streams fall the whole 12.8 MB behind.
        var value = "\"" + new string('v', 16 * 1024) + "\"";
        var receivedCount = 0;
        var received = Task.Run(async () =>
        {
            var paths = new HashSet<string>();
            while (paths.Count < 800)
            {
                var (name, path, data) = await reading.NextDataAsync();
                Assert.Equal(("put", value), (name, data));
                paths.Add(path);
                Volatile.Write(ref receivedCount, paths.Count);
            }
        });
        await Task.WhenAll(Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (var i = w; i < 800; i += 4)
            {
                while (i - Volatile.Read(ref receivedCount) >= 32 && !received.IsCompleted)
                    await Task.Delay(5);
                using var put = await http.PutAsync(new Uri(backend.DatabaseUrl("default"), $"feed/n{i}.json?auth={Secret}"), new StringContent(value));
                Assert.True(put.IsSuccessStatusCode);
            }
        })));
        await received;

        await WaitFor(() => Feed.Streams.Count == 1);
        foreach (var socket in stalled)
            socket.Dispose();
    }

    [Fact]
    public async Task A_location_larger_than_the_queue_bound_is_still_sent_as_its_first_event()
    {
        using var http = new HttpClient();
        var big = "\"" + new string('b', 600 * 1024) + "\"";
        using (var put = await http.PutAsync(new Uri(backend.DatabaseUrl("default"), $"big/a.json?auth={Secret}"), new StringContent(big)))
            Assert.True(put.IsSuccessStatusCode);

        await using var stream = await EventStream.OpenAsync(http, new Uri(backend.DatabaseUrl("default"), "big.json?auth=" + Secret));
        Assert.Equal(("put", "/", "{\"a\":" + big + "}"), await stream.NextDataAsync());
        using (var put = await http.PutAsync(new Uri(backend.DatabaseUrl("default"), $"big/b.json?auth={Secret}"), new StringContent("1")))
            Assert.True(put.IsSuccessStatusCode);
        Assert.Equal(("put", "/b", "1"), await stream.NextDataAsync());
    }

    [Fact]
    public async Task A_client_whose_stream_was_given_up_reconnects_and_catches_up_without_an_error()
    {
        using var client = new DatabaseClient(backend.DatabaseUrl("default"), new AdminToken(Secret));
        var values = new List<string>();
        var location = client.GetReference("catch-up");
        location.ValueChanged += (_, e) =>
        {
            lock (values)
                values.Add(e.DatabaseError is null ? e.Snapshot!.GetRawJsonValue() ?? "null" : "error " + e.DatabaseError.Message);
        };
        await WaitFor(() => Feed.Streams.Count == 1);

        Feed.Streams.Single().GiveUp();
        await client.GetReference("catch-up/n").SetValueAsync(7L);

        await WaitFor(() =>
        {
            lock (values)
                return values.Contains("{\"n\":7}");
        });
        lock (values)
            Assert.DoesNotContain(values, v => v.StartsWith("error", StringComparison.Ordinal));
    }

    /// <summary>An event stream request on a socket with a small receive buffer that is then never read.</summary>
    private async Task<Socket> OpenWithoutReadingAsync(string path)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(IPAddress.Loopback, backend.BaseAddress.Port);
        var request = $"GET /db/default/{path}.json?auth={Uri.EscapeDataString(Secret)} HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        return socket;
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting");
            await Task.Delay(50);
        }
    }
}
