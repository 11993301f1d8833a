using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmo.Services.Identity;

/// <summary>
/// The loopback end of the redirect: listens on 127.0.0.1 with a port the system picks, accepts the one request to
/// its callback path, answers it with a page the player can close, and stops listening.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    private const string CallbackPath = "/callback";

    // Long enough for a browser's request on a slow machine, short enough that an idle connection does not linger.
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public LoopbackRedirect()
    {
        listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{CallbackPath}";
    }

    public string RedirectUri { get; }

    /// <summary>
    /// The query parameters of the callback request. Every connection is served on its own: browsers open
    /// connections they may never send on (a speculative one beside the page's), and one such must not keep the
    /// callback waiting behind it.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitAsync(CancellationToken cancel)
    {
        var answer = new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var accepting = AcceptAsync(answer, stop.Token);
        try
        {
            return await answer.Task.WaitAsync(cancel);
        }
        finally
        {
            await stop.CancelAsync();
            listener.Stop();
            await accepting;
        }
    }

    private async Task AcceptAsync(TaskCompletionSource<IReadOnlyDictionary<string, string>> answer, CancellationToken stop)
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop);
                _ = ServeAsync(client, answer, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The wait has ended, or the listener was stopped under it (between two accepts it says it is not listening).
        }
    }

    private static async Task ServeAsync(TcpClient client, TaskCompletionSource<IReadOnlyDictionary<string, string>> answer, CancellationToken stop)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(RequestTimeout);
        try
        {
            using (client)
            await using (var stream = client.GetStream())
            {
                var target = await ReadRequestTargetAsync(stream, deadline.Token);
                if (target is null || !target.StartsWith(CallbackPath, StringComparison.Ordinal))
                {
                    // Browsers also ask for icons; only the callback ends the wait.
                    await RespondAsync(stream, "404 Not Found", "Not found.", deadline.Token);
                    return;
                }

                var query = ParseQuery(target.Contains('?') ? target[(target.IndexOf('?') + 1)..] : "");
                var done = !query.ContainsKey("error");
                try
                {
                    await RespondAsync(stream, "200 OK", done ? "Signed in. You can close this tab and return to Bellow Dash." :
                        "Sign-in was not completed. You can close this tab and return to Bellow Dash.", deadline.Token);
                }
                finally
                {
                    // The answer holds even if the tab was closed before the page reached it.
                    answer.TrySetResult(query);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A connection that went quiet or away: the others go on.
        }
    }

    public void Dispose() => listener.Stop();

    internal static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            values[name] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return values;
    }

    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel);
            if (read == 0)
                break;
            length += read;
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
                break;
        }
        var line = Encoding.ASCII.GetString(buffer, 0, length).Split("\r\n")[0].Split(' ');
        return line.Length >= 2 && line[0] == "GET" ? line[1] : null;
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string text, CancellationToken cancel)
    {
        var body = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Bellow Dash</title></head>" +
            "<body style=\"font-family:system-ui,sans-serif;background:#FFF7E8;color:#2D2341;padding:48px\"><h1>Bellow Dash</h1><p>" +
            WebUtility.HtmlEncode(text) + "</p></body></html>";
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
        await stream.WriteAsync(bytes, cancel);
    }
}
