using System.Net;
using System.Net.Sockets;
using System.Text;
using BellowDash.Backend.Tests.Support;
using BellowDash.TestSupport.Network;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Services;

/// <summary>A listener behind a proxy whose node has just died is answered 503 once: it tries again and listens on.</summary>
public sealed class ListenerRetryTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task A_listener_answered_503_tries_again_and_gets_the_value()
    {
        var path = "retry/" + Guid.NewGuid().ToString("N");
        await backend.SendAsync(HttpMethod.Put, backend.Url("default", path, backend.AdminSecret), "\"there\"");
        // The dead node's port: it answers one request 503, then stops listening, so the proxy moves to the backend.
        var dying = new TcpListener(IPAddress.Loopback, 0);
        dying.Start();
        var answered = Task.Run(async () =>
        {
            using var connection = await dying.AcceptTcpClientAsync();
            var stream = connection.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            while (!request.ToString().Contains("\r\n\r\n"))
                request.Append(Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer)));
            await stream.WriteAsync("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
            dying.Stop();
        });
        await using var proxy = new FailoverProxy([((IPEndPoint)dying.LocalEndpoint).Port, backend.Backend.BaseAddress.Port]);
        using var client = new DatabaseClient(new Uri(proxy.Address, "db/default/"), new AdminToken(backend.AdminSecret));
        var values = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);

        client.GetReference(path).ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is not null)
                values.TrySetException(new InvalidOperationException(e.DatabaseError.Message));
            else
                values.TrySetResult(e.Snapshot?.Value as string);
        };

        await answered.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("there", await values.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
