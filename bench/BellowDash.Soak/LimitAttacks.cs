/*
 * Runs six attacks one after another and turns each into a row for the report. Each goes through
 * WithBackend, which starts a backend on a new temporary directory, hands it to the attack, prints
 * the outcome and removes the directory. The attacks load the backend over raw sockets or
 * HttpClient while they sample its memory, its answers or a neighbour's latencies. Background
 * tasks are awaited before their figures are read. An attack that throws ends the whole run, and
 * no rows are returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace BellowDash.Soak;

/// <summary>
/// The attacks on the backend's limits, each run against a backend of its own process on loopback: idle sockets,
/// oversized and chunked bodies, listeners that never read, a write of a million leaves, and a bad value among good
/// writes. Each gives one row of figures for the report.
/// </summary>
internal static class LimitAttacks
{
    /// <summary>
    /// Before is fixed text that nothing here measures, and After holds the figures of this run,
    /// except in PinnedByTests, where both are fixed. The cells go into a Markdown table as they
    /// are, so they must hold no "|" and no line break.
    /// </summary>
    public sealed record Row(string Attack, string Before, string After);

    /// <summary>
    /// Formats with the invariant culture, so that the report reads the same on any machine: 19800
    /// as N0 is "19,800" whatever the locale.
    /// </summary>
    private static string I(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>Attacks whose outcome is a yes or no rather than a figure: the backend test suite pins them.</summary>
    public static readonly Row[] PinnedByTests =
    [
        new("damaged or emptied connect.sqlite, dev-idp.sqlite, analytics.sqlite; damaged key, secret or rules file",
            "500 on every signed-in request, an unhandled exception at start, or an empty store without a word",
            "start refused naming the file, exit code 2 (DataFileCheckTests)"),
        new("lone surrogates and bytes that are not UTF-8 in sign-in bodies, token forms, /user/transaction, mp/collect, keys, paths",
            "500, or stored as U+FFFD", "400 in the route's error form (BadTextTests, EndpointInputTests, the fuzzers)"),
        new("`--help`; an unknown option", "crashed (\"--help needs a value\"); silently ignored", "help and exit code 0; a message and exit code 1 (CommandLineTests)"),
    ];

    /// <summary>
    /// The attacks run in sequence because each one measures memory or response times, which
    /// another running beside it would distort. The hold time applies to the idle sockets and the
    /// stalled listeners only.
    /// </summary>
    public static async Task<List<Row>> RunAllAsync(TimeSpan hold, int idleSockets)
    {
        var rows = new List<Row>();
        rows.Add(await WithBackend(b => IdleSocketsAsync(b, idleSockets, hold)));
        rows.Add(await WithBackend(ChunkedSignInAsync));
        rows.Add(await WithBackend(ChunkedTransactionAsync));
        rows.Add(await WithBackend(b => StalledListenersAsync(b, 30, hold)));
        rows.Add(await WithBackend(MillionLeavesAsync));
        rows.Add(await WithBackend(BadValueAmongGoodAsync));
        return rows;
    }

    private static async Task<Row> WithBackend(Func<BackendProcess, Task<Row>> attack)
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-attack-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the backend is disposed before the finally block deletes
            // the directory it works in.
            await using var backend = await BackendProcess.StartAsync(data);
            var row = await attack(backend);
            Console.WriteLine($"{row.Attack}: {row.After}");
            return row;
        }
        finally
        {
            // A directory that can't be deleted, or was never created because the start failed,
            // must not replace the row or the first exception.
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Opens sockets in two waves and says nothing on them, probing "/time" on fresh connections meanwhile.</summary>
    private static async Task<Row> IdleSocketsAsync(BackendProcess backend, int count, TimeSpan hold)
    {
        var sockets = new List<Socket>(count);
        var clock = Stopwatch.StartNew();
        // Only the probing task writes this list and the peak, and they are read only after that
        // task has been awaited, so neither needs a lock.
        var probes = new List<(double At, double? Ms)>();
        long peak = 0;
        using var done = new CancellationTokenSource();
        var probing = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                var at = clock.Elapsed.TotalSeconds;
                var watch = Stopwatch.StartNew();
                try
                {
                    // A new client for each probe forces a new connection. A pooled one could go
                    // on answering over a connection accepted before the sockets piled up.
                    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
                    var text = await http.GetStringAsync(new Uri(backend.Address, "time"));
                    // A null time marks a probe as unanswered. A reply that isn't a whole number
                    // counts as that too, as does the two-second timeout, which arrives as
                    // TaskCanceledException.
                    probes.Add((at, long.TryParse(text, out _) ? watch.Elapsed.TotalMilliseconds : null));
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    probes.Add((at, null));
                }
                peak = Math.Max(peak, backend.ResidentBytes());
                await Task.Delay(500);
            }
        });
        var refused = 0;
        try
        {
            // The second wave takes the remainder, so an odd count is still reached: 5 gives 2 and
            // 3.
            foreach (var wave in new[] { count / 2, count - count / 2 })
            {
                for (var i = 0; i < wave; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        await socket.ConnectAsync(IPAddress.Loopback, backend.Address.Port);
                        sockets.Add(socket);
                    }
                    catch (SocketException)
                    {
                        // A refused connection is a result to report, not a reason to stop, so the
                        // loop goes on with the next socket.
                        refused++;
                        socket.Dispose();
                    }
                }
            }
            // Probes begun before this moment are left out of the answered and unanswered counts,
            // though the peak memory still covers them.
            var opened = clock.Elapsed.TotalSeconds;
            await Task.Delay(hold);
            done.Cancel();
            // The token only ends the loop and interrupts neither a request nor the delay, so this
            // can wait for one last probe: up to about 2.5 s.
            await probing;
            var during = probes.Where(p => p.At >= opened).ToList();
            var answered = new Latencies();
            foreach (var probe in during.Where(p => p.Ms is not null))
                answered.Add(probe.Ms!.Value);
            // With no failure this is the default tuple, whose At is 0. A real probe here has At
            // >= opened, which is above 0, so the row tests At > 0. With the sockets open at 12 s
            // and failures first at 20 s and last at 50 s, it reports 8 s to 38 s.
            var firstFailure = during.FirstOrDefault(p => p.Ms is null);
            var lastFailure = during.LastOrDefault(p => p.Ms is null);
            // Read while the sockets are still open and before WithBackend stops the process, so
            // an exit seen here happened under the attack.
            var alive = !backend.HasExited;
            return new Row(I($"{count / 2:N0} + {count - count / 2:N0} idle sockets held {hold.TotalSeconds:F0} s"),
                "the process ran out of file handles and exited (\"Out of memory.\")",
                I($"backend {(alive ? "alive" : "EXITED")}; {sockets.Count:N0} sockets connected ({refused} refused); ") +
                I($"/time answered {answered.Count} of {during.Count} probes while held") +
                (firstFailure.At > 0 ? I($" (unanswered from {firstFailure.At - opened:F0} s to {lastFailure.At - opened:F0} s after the sockets were open, until the silent ones timed out)") : "") +
                I($", p50 {answered.Percentile(50):F1} ms; peak memory {peak / 1048576.0:F0} MB"));
        }
        finally
        {
            done.Cancel();
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    private static async Task<Row> ChunkedSignInAsync(BackendProcess backend)
    {
        var before = backend.ResidentBytes();
        // The prefix leaves the password string open and the filler never closes it, so the body
        // is one ever longer password and never becomes complete JSON.
        var (status, sent) = await SendChunkedAsync(new Uri(backend.Address, "identitytoolkit/v1/accounts:signInWithPassword"),
            "{\"email\":\"a@b.c\",\"password\":\"", 600L * 1024 * 1024);
        return new Row("600 MB chunked accounts:signInWithPassword body",
            "read whole: the backend grew to 6.5 GB; a 200 MB password was accepted",
            I($"{status} after {sent / 1024.0:F0} KiB sent; backend memory {before / 1048576.0:F0} MB -> {backend.ResidentBytes() / 1048576.0:F0} MB"));
    }

    private static async Task<Row> ChunkedTransactionAsync(BackendProcess backend)
    {
        var (status, sent) = await SendChunkedAsync(new Uri(backend.Address, "user/transaction"), "{\"velmoId\":\"", 200 * 1024);
        return new Row("200 KB chunked /user/transaction body", "200 (only Content-Length was checked)", I($"{status} after {sent / 1024.0:F0} KiB sent"));
    }

    /// <summary>Thirty ranking listeners that never read while the ranking takes writes as fast as eight writers can.</summary>
    private static async Task<Row> StalledListenersAsync(BackendProcess backend, int listeners, TimeSpan hold)
    {
        var stalled = new List<Socket>();
        for (var i = 0; i < listeners; i++)
        {
            // A small receive buffer, set before connecting, lets the kernel take in little on
            // this side, so the unread events soon back up into the backend.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            await socket.ConnectAsync(IPAddress.Loopback, backend.Address.Port);
            // The request is written by hand on a bare socket because an HTTP client would read
            // the response. Nothing receives on these sockets until EndsWithin drains them.
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                $"GET /db/ranking/ranking.json?auth={Uri.EscapeDataString(backend.AdminSecret)} HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\n\r\n"));
            stalled.Add(socket);
        }
        // Measured with the listeners already connected, so the growth reported comes from the
        // writes and not from opening the streams.
        var start = backend.ResidentBytes();
        var peak = start;
        var writes = 0;
        var clock = Stopwatch.StartNew();
        using var http = new HttpClient();
        // ToList starts the eight writers now. Left lazy, they would start only in WhenAll, after
        // the sampling loop had used up the hold time, and would write nothing.
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var n = 0; clock.Elapsed < hold; n++)
            {
                // Each writer cycles through 500 keys, w3-0 to w3-499 and then w3-0 again, so the
                // ranking stays at 4,000 entries or fewer. Memory that keeps growing is then not
                // explained by the number of entries.
                using var put = await http.PutAsync(new Uri(backend.Address, $"db/ranking/ranking/w{w}-{n % 500}.json?auth={Uri.EscapeDataString(backend.AdminSecret)}"),
                    new StringContent(JsonSerializer.Serialize(I($"{n},{TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds()}") + new string('r', 200))));
                // Eight tasks share this counter. It counts answered requests whatever their
                // status.
                Interlocked.Increment(ref writes);
            }
        })).ToList();
        while (clock.Elapsed < hold)
        {
            await Task.Delay(1000);
            peak = Math.Max(peak, backend.ResidentBytes());
        }
        await Task.WhenAll(writers);
        var end = backend.ResidentBytes();
        // The sockets are drained one by one, so with 30 streams that all stay open this takes up
        // to 150 s.
        var closed = 0;
        foreach (var socket in stalled)
        {
            // Drain what the kernel still holds: a stream the backend gave up ends in a close or a reset.
            closed += await EndsWithin(socket, TimeSpan.FromSeconds(5)) ? 1 : 0;
            socket.Dispose();
        }
        return new Row(I($"{listeners} ranking listeners that never read, {hold.TotalSeconds:F0} s of ranking writes"),
            "+650 MB in 60 s, growing without bound",
            I($"{writes:N0} writes; {closed} of {listeners} streams closed by the backend; memory {start / 1048576.0:F0} MB -> peak {peak / 1048576.0:F0} MB -> {end / 1048576.0:F0} MB"));
    }

    /// <summary>A 15.8 MB write of 1.3 million leaves under a player's own record, while a neighbour on the same shard writes.</summary>
    private static async Task<Row> MillionLeavesAsync(BackendProcess backend)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        var (uid, token) = await SignUpAsync(http, backend);
        var (neighbour, neighbourToken) = await SignUpAsync(http, backend);
        // Builds {"k0":0,"k1":1, and so on, the value being the last digit of the index. The 1.3
        // million leaves come to 15,788,891 bytes, the 15.8 MB of the row.
        var body = new StringBuilder("{");
        for (var i = 0; i < 1_300_000; i++)
            body.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":").Append(i % 10);
        body.Append('}');
        // Encoded before the clock starts, so that the time reported covers the request alone.
        var bytes = Encoding.UTF8.GetBytes(body.ToString());
        var neighbourLatencies = new Latencies();
        using var done = new CancellationTokenSource();
        var neighbourWrites = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                var watch = Stopwatch.StartNew();
                using var put = await http.PutAsync(new Uri(backend.Address, $"db/default/users/{neighbour}/state/bestScore.json?auth={neighbourToken}"), new StringContent("1"));
                // The whole wait for the answer is recorded, so a stalled shard shows up as one
                // long sample and thus in the maximum.
                neighbourLatencies.Add(watch.Elapsed.TotalMilliseconds);
                await Task.Delay(20);
            }
        });
        // Half a second on either side of the big write gives the neighbour some undisturbed
        // samples and catches a stall that outlasts the answer. All of them go into the same p50
        // and maximum.
        await Task.Delay(500);
        var clock = Stopwatch.StartNew();
        using var big = await http.PutAsync(new Uri(backend.Address, $"db/default/users/{uid}/bulk.json?auth={token}"), new ByteArrayContent(bytes));
        var answered = clock.Elapsed.TotalMilliseconds;
        await Task.Delay(500);
        done.Cancel();
        // The last write has to finish before its latencies are read and the shared client is
        // disposed.
        await neighbourWrites;
        return new Row(I($"{bytes.Length / 1e6:F1} MB PUT of 1.3 M leaves under the player's own record"),
            "accepted; the shard stalled 4.7 s for its neighbours",
            I($"{(int)big.StatusCode} after {answered:F0} ms (the leaf limit, before the write is queued); the neighbour's writes meanwhile: p50 {neighbourLatencies.Percentile(50):F1} ms, max {neighbourLatencies.Percentile(100):F0} ms"));
    }

    /// <summary>Forty players write their ranking entries at once beside one whose entry holds a lone surrogate.</summary>
    private static async Task<Row> BadValueAmongGoodAsync(BackendProcess backend)
    {
        using var http = new HttpClient();
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => SignUpAsync(http, backend)));
        var bad = await SignUpAsync(http, backend);
        var statuses = new List<int>();
        var badStatuses = new List<int>();
        for (var round = 0; round < 10; round++)
        {
            var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
            // This query and the next are lazy: the requests go out only when WhenAll enumerates
            // them, which puts all 45 of a round in flight together.
            var good = players.Select(p => Status(http.PutAsync(new Uri(backend.Address, $"db/ranking/ranking/{p.Uid}.json?auth={p.Token}"), new StringContent(I($"\"{round},{now}\"")))));
            // The body holds the six ASCII characters of the JSON escape, not a broken byte
            // sequence. It is valid UTF-8, and the lone surrogate appears only once the JSON
            // string is decoded.
            var poisoned = Enumerable.Range(0, 5).Select(_ => Status(http.PutAsync(new Uri(backend.Address, $"db/ranking/ranking/{bad.Uid}.json?auth={bad.Token}"), new StringContent("\"\\ud800\""))));
            var answers = await Task.WhenAll(good.Concat(poisoned));
            // WhenAll keeps the order of its tasks, so the first 40 answers are the good players'
            // and the last five belong to the bad entry.
            statuses.AddRange(answers.Take(players.Length));
            badStatuses.AddRange(answers.Skip(players.Length));
        }
        return new Row("a ranking entry holding \"\\ud800\" among 40 players' writes, 10 rounds at once",
            "500 for the whole commit group (up to 512 writes of every player)",
            I($"good writes: {Summary(statuses)}; the bad one: {Summary(badStatuses)}"));
    }

    /// <summary>
    /// Groups by status code in ascending order: 398 answers of 200 and two of 500 give "398 × 200,
    /// 2 × 500".
    /// </summary>
    private static string Summary(IEnumerable<int> statuses) =>
        string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => I($"{g.Count()} × {g.Key}")));

    /// <summary>
    /// Reduces a request to its status code and disposes the response. A transport failure is not
    /// turned into a code but thrown, which ends the attack.
    /// </summary>
    private static async Task<int> Status(Task<HttpResponseMessage> request)
    {
        using var response = await request;
        return (int)response.StatusCode;
    }

    /// <summary>
    /// The token comes back already escaped for a query string, so callers must insert it as it is.
    /// An answer without localId or idToken throws here, so no attack goes on with a player that
    /// doesn't exist.
    /// </summary>
    private static async Task<(string Uid, string Token)> SignUpAsync(HttpClient http, BackendProcess backend)
    {
        using var response = await http.PostAsync(new Uri(backend.Address, "identitytoolkit/v1/accounts:signUp"), new StringContent("{\"returnSecureToken\":true}"));
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (document.RootElement.GetProperty("localId").GetString()!, Uri.EscapeDataString(document.RootElement.GetProperty("idToken").GetString()!));
    }

    /// <summary>Streams <paramref name="prefix"/> and then filler up to <paramref name="total"/> bytes, chunked; the status, and how much went out before it came.</summary>
    private static async Task<(string Status, long Sent)> SendChunkedAsync(Uri url, string prefix, long total)
    {
        var content = new FillerContent(Encoding.UTF8.GetBytes(prefix), total);
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        request.Headers.TransferEncodingChunked = true;
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        try
        {
            using var response = await http.SendAsync(request);
            return (((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), content.Sent);
        }
        catch (HttpRequestException)
        {
            // The backend answered before the body was sent and closed the connection; the client only sees the close.
            return ("refused (the connection closed)", content.Sent);
        }
    }

    /// <summary>
    /// Sends one 64 KiB buffer over and over, so that a body of hundreds of megabytes is never held
    /// in the client's memory.
    /// </summary>
    private sealed class FillerContent(byte[] prefix, long total) : HttpContent
    {
        /// <summary>
        /// Raised after each completed write, so it still tells how far the body got when the send
        /// fails midway. It counts bytes handed to the stream, not bytes the backend has read.
        /// </summary>
        public long Sent { get; private set; }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(prefix);
            Sent = prefix.Length;
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'p');
            // Only whole chunks are sent, so the total is a lower bound: 200 KiB after a 12-byte
            // prefix takes four chunks and ends at 262,156 bytes, reported as 256 KiB.
            while (Sent < total)
            {
                await stream.WriteAsync(chunk);
                Sent += chunk.Length;
            }
        }

        /// <summary>
        /// Returning false means that no Content-Length can be sent, so the backend can't judge the
        /// size from a header and has to count what arrives.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Zero bytes received is an orderly close and a SocketException a reset; both count as ended.
    /// The time covers the whole drain, not each receive, so a stream still delivering data when it
    /// runs out counts as open.
    /// </summary>
    private static async Task<bool> EndsWithin(Socket socket, TimeSpan time)
    {
        using var timeout = new CancellationTokenSource(time);
        var buffer = new byte[64 * 1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
