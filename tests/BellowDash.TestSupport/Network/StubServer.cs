using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace BellowDash.TestSupport.Network;

/// <summary>
/// A loopback HTTP server that answers every request the same scripted way: a given raw response, or closing the
/// connection without a word. It keeps each request it received (request line, headers and body) for inspection.
/// </summary>
public sealed class StubServer : IDisposable
{
    private readonly string? rawResponse;
    private readonly LoopbackListener listener;

    public StubServer(string? rawResponse)
    {
        this.rawResponse = rawResponse;
        listener = new LoopbackListener(AnswerAsync);
    }

    public Uri Address => listener.Address;

    public ConcurrentQueue<string> Received { get; } = new();

    public static string Response(int status, string contentType, string body) =>
        $"HTTP/1.1 {status} Whatever\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose() => listener.Dispose();

    private async Task AnswerAsync(TcpClient client, CancellationToken stop)
    {
        var stream = client.GetStream();
        Received.Enqueue(await ReadRequestAsync(stream, stop));
        if (rawResponse is not null)
        {
            await stream.WriteAsync(Encoding.UTF8.GetBytes(rawResponse), stop);
            await stream.FlushAsync(stop);
        }
    }

    private static async Task<string> ReadRequestAsync(NetworkStream stream, CancellationToken stop)
    {
        var text = new StringBuilder();
        var buffer = new byte[8192];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                {
                    break;
                }

                text.Append(Encoding.UTF8.GetString(buffer, 0, read));
                var all = text.ToString();
                var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0)
                {
                    continue;
                }

                var length = all.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) is { } header
                    ? int.Parse(header["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture)
                    : 0;
                if (Encoding.UTF8.GetByteCount(all[(end + 4)..]) >= length)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            // A client that sends less than it announced gets its answer after the wait all the same.
        }

        return text.ToString();
    }
}
