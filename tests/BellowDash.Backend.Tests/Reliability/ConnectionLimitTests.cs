using System.Net;
using System.Net.Sockets;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Connections that open and then say nothing: past the connection limit they are turned away at once, the silent
/// ones are closed after the header timeout, and the backend goes on answering. (The full-size attack, 2 × 9,900
/// sockets held for a minute, is the soak tool's "--idle-sockets" run.)
/// </summary>
public sealed class ConnectionLimitTests : IAsyncLifetime
{
    private const int Limit = 100;

    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-connections-" + Guid.NewGuid().ToString("N"));
    private RunningBackend backend = null!;

    public async Task InitializeAsync() =>
        backend = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = data,
            Server = new ServerLimits { MaxConnections = Limit, RequestHeadersTimeout = TimeSpan.FromSeconds(2), KeepAliveTimeout = TimeSpan.FromSeconds(2) },
        });

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        Directory.Delete(data, true);
    }

    [Fact]
    public async Task Silent_connections_past_the_limit_are_turned_away_and_the_rest_time_out_while_time_keeps_being_answered()
    {
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < 3 * Limit; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, backend.BaseAddress.Port);
                sockets.Add(socket);
            }

            // Past the limit the backend closes a connection as soon as it is accepted.
            // (The bounds leave room for a machine busy with other test runs.)
            Assert.True(await ClosedWithin(sockets[^1], TimeSpan.FromSeconds(15)), "a connection past the limit was kept open");
            // Within it, every connection that never sends a request is closed once the header timeout has passed.
            foreach (var socket in sockets.Take(Limit))
                Assert.True(await ClosedWithin(socket, TimeSpan.FromSeconds(30)), "a silent connection was kept past the timeout");

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var time = await AnsweredAsync(http, backend.TimeUrl);
            Assert.True(long.TryParse(time, out _), time);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    [Theory]
    [InlineData(20_000, null, 18_976)]
    [InlineData(1_048_576, null, 1_047_552)]
    [InlineData(1_100, null, 76)]
    [InlineData(500, null, 64)]
    [InlineData(20_000, 5_000L, 5_000)]
    public void The_connection_limit_stays_below_the_file_handle_limit_unless_set(long fileHandles, long? setting, long expected)
    {
        Assert.Equal(expected, new ServerLimits { MaxConnections = setting }.ConnectionLimit(fileHandles));
    }

    [Fact]
    public void The_soft_file_handle_limit_is_raised_to_the_hard_one()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var raised = FileHandleLimit.RaiseToHard();
        var line = File.ReadAllLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(fields[0], fields[1]);
        if (fields[0] != "unlimited")
            Assert.Equal(fields[0], raised.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The answer at <paramref name="url"/> once the backend takes connections again: a slot comes free only after the
    /// server has finished with the closed connection, which on a loaded machine can be a moment after the client saw it close.
    /// </summary>
    private static async Task<string> AnsweredAsync(HttpClient http, Uri url)
    {
        var deadline = TimeProvider.System.GetUtcNow() + TimeSpan.FromMinutes(1);
        while (true)
        {
            try
            {
                return await http.GetStringAsync(url);
            }
            catch (HttpRequestException) when (TimeProvider.System.GetUtcNow() < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>Whether the server ended the connection (a read returns nothing or fails) within <paramref name="time"/>.</summary>
    private static async Task<bool> ClosedWithin(Socket socket, TimeSpan time)
    {
        using var timeout = new CancellationTokenSource(time);
        try
        {
            return await socket.ReceiveAsync(new byte[1], SocketFlags.None, timeout.Token) == 0;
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
