using System.Net;
using System.Net.Sockets;

namespace BellowDash.TestSupport.Network;

/// <summary>
/// A TCP listener on a free loopback port that hands each accepted connection to a handler on a task of its own
/// and closes it when the handler returns. Disposal stops accepting, cancels the handlers' token and waits for them.
/// </summary>
public sealed class LoopbackListener : IAsyncDisposable, IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<TcpClient, CancellationToken, Task> handle;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> handlers = [];
    private readonly Task accepting;

    public LoopbackListener(Func<TcpClient, CancellationToken, Task> handle)
    {
        this.handle = handle;
        listener.Start();
        accepting = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        Task[] running;
        lock (handlers)
        {
            running = [.. handlers];
        }

        try
        {
            await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            // A handler deaf to its token is left to end on its own rather than hang the test.
        }

        stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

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

            lock (handlers)
            {
                handlers.RemoveAll(task => task.IsCompleted);
                handlers.Add(Task.Run(() => HandleAsync(client)));
            }
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await handle(client, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The peer or the listener went away mid-conversation: the connection is closed with it.
            }
        }
    }
}
