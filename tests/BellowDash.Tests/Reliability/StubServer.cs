/*
 * Accepts loopback connections one after another on a background task, reads one request from
 * each, records it, then sends the fixed response or nothing and closes. The constructor starts
 * listening before it starts the loop, so Address is usable as soon as it returns. Received is
 * filled by the loop and read by the test thread, hence the concurrent queue. Dispose ends the
 * loop by cancelling the token and stopping the listener.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BellowDash.Tests.Reliability;

/// <summary>
/// A loopback HTTP server that answers every request the same scripted way: a given raw response, or closing the
/// connection without a word. It keeps each request it received (request line, headers and body) for inspection.
/// </summary>
internal sealed class StubServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the chosen one back, which works only
    /// after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public StubServer(string? rawResponse)
    {
        listener.Start();
        loop = Task.Run(() => ServeAsync(rawResponse));
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: "twelve o'clock" gives 14. The close
    /// header matches the loop, which serves one request per connection.
    /// </summary>
    public static string Response(int status, string contentType, string body) =>
        $"HTTP/1.1 {status} Whatever\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public ConcurrentQueue<string> Received { get; } = new();

    private async Task ServeAsync(string? rawResponse)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling or stopping the listener ends a pending accept with one of these
                // exceptions, which is the normal way out of the loop.
                return;
            }
            using (client)
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // Recorded before answering, so a caller that already has its answer will find its
                // request in the queue.
                Received.Enqueue(request);
                if (rawResponse is not null)
                {
                    var bytes = Encoding.UTF8.GetBytes(rawResponse);
                    await stream.WriteAsync(bytes);
                    await stream.FlushAsync();
                }
            }
        }
    }

    /// <summary>
    /// Headers and body may arrive in separate reads, so text is gathered until the body is
    /// complete, the client closes, or five seconds pass for the whole request. In the last two
    /// cases whatever has arrived is returned.
    /// </summary>
    private static async Task<string> ReadRequestAsync(NetworkStream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[8192];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                    break;
                text.Append(Encoding.UTF8.GetString(buffer, 0, read));
                var all = text.ToString();
                var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0)
                    continue;
                // Without a Content-Length header the body counts as empty, so a plain GET is
                // complete at the blank line.
                var length = all.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) is { } header
                    ? int.Parse(header["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture)
                    : 0;
                if (Encoding.UTF8.GetByteCount(all[(end + 4)..]) >= length)
                    break;
            }
        }
        catch (OperationCanceledException)
        {
        }
        return text.ToString();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            // The wait is bounded so that a stuck connection cannot hang the test run, and a fault
            // inside the loop surfaces here as the AggregateException swallowed below.
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
