using System.Net;
using System.Net.Sockets;

namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// What a reverse proxy in front of several nodes does, reduced to TCP: each new connection goes to the first node
/// that accepts one, so once a node dies its clients' reconnects land on the next.
/// </summary>
public sealed class FailoverProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IReadOnlyList<int> ports;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public FailoverProxy(IReadOnlyList<int> ports)
    {
        this.ports = ports;
        listener.Start();
        accepting = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync()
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
                return;
            }
            _ = Task.Run(() => ForwardAsync(client));
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        using (client)
        {
            foreach (var port in ports)
            {
                using var node = new TcpClient();
                try
                {
                    await node.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                }
                catch (SocketException)
                {
                    continue;
                }
                using var ended = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                var up = Pipe(client.GetStream(), node.GetStream(), ended);
                var down = Pipe(node.GetStream(), client.GetStream(), ended);
                await Task.WhenAny(up, down);
                await ended.CancelAsync();
                return;
            }
        }
    }

    private static async Task Pipe(NetworkStream from, NetworkStream to, CancellationTokenSource ended)
    {
        try
        {
            await from.CopyToAsync(to, ended.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Either side went away: the other is closed with it.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
