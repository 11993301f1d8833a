using System.Net;
using System.Net.Sockets;

namespace BellowDash.TestSupport.Network;

/// <summary>
/// What a reverse proxy in front of several nodes does, reduced to TCP: each new connection goes to the first node
/// that accepts one, so once a node dies its clients' reconnects land on the next.
/// </summary>
public sealed class FailoverProxy : IAsyncDisposable
{
    private readonly IReadOnlyList<int> ports;
    private readonly LoopbackListener listener;

    public FailoverProxy(IReadOnlyList<int> ports)
    {
        this.ports = ports;
        listener = new LoopbackListener(ForwardAsync);
    }

    public Uri Address => listener.Address;

    public ValueTask DisposeAsync() => listener.DisposeAsync();

    private async Task ForwardAsync(TcpClient client, CancellationToken stop)
    {
        foreach (var port in ports)
        {
            using var node = new TcpClient();
            try
            {
                await node.ConnectAsync(IPAddress.Loopback, port, stop);
            }
            catch (SocketException)
            {
                continue;
            }

            // Either side going away closes the other with it.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var up = PipeAsync(client.GetStream(), node.GetStream(), ended.Token);
            var down = PipeAsync(node.GetStream(), client.GetStream(), ended.Token);
            await Task.WhenAny(up, down);
            await ended.CancelAsync();
            return;
        }
    }

    private static async Task PipeAsync(NetworkStream from, NetworkStream to, CancellationToken ended)
    {
        try
        {
            await from.CopyToAsync(to, ended);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The side that went away ends this direction; the caller closes the other.
        }
    }
}
