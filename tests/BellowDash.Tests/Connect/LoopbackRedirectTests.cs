/*
 * Tests the local listener that receives the sign-in callback from a browser. Each test starts
 * WaitAsync without awaiting it, sends real connections to the port found in RedirectUri, and then
 * looks at how the wait ends. The wait has to outlast stray connections and foreign paths,
 * complete with the callback's query values, and release the port when cancelled.
 */
using System.Net.Sockets;
using System.Text;
using Velmo.Services.Identity;

namespace BellowDash.Tests.Connect;

/// <summary>The sign-in's loopback redirect with what browsers and other programs send it besides the callback.</summary>
public sealed class LoopbackRedirectTests
{
    // Far above any answer on a loaded machine: a wait that hangs fails here instead of holding the suite.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("")] // a speculative connection that never sends
    [InlineData("GET /callback?code=half")] // a request line never finished
    [InlineData("GET /favicon.ico HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n")]
    public async Task The_callback_is_answered_whatever_came_before_it_on_another_connection(string before)
    {
        using var redirect = new LoopbackRedirect();
        using var cancel = new CancellationTokenSource(Patience);
        // The task is left running on purpose: awaiting it here would block, since the callback is
        // sent further down.
        var waiting = redirect.WaitAsync(cancel.Token);
        var port = new Uri(redirect.RedirectUri).Port;

        // This connection stays open until the test ends, so the listener must serve the callback
        // while an earlier client is still pending. Handling clients strictly one after another
        // would hang in the first two cases.
        using var stray = new TcpClient();
        await stray.ConnectAsync("127.0.0.1", port, cancel.Token);
        // For the empty case nothing is written and the connection is merely opened.
        if (before.Length > 0)
            await stray.GetStream().WriteAsync(Encoding.ASCII.GetBytes(before), cancel.Token);

        using var http = new HttpClient();
        var page = await http.GetStringAsync(redirect.RedirectUri + "?code=c0de&state=s1", cancel.Token);
        var answer = await waiting;

        Assert.Equal("c0de", answer["code"]);
        Assert.Equal("s1", answer["state"]);
        Assert.Contains("Signed in.", page);
    }

    [Fact]
    public async Task Other_paths_get_404_and_the_wait_goes_on_until_the_callback()
    {
        using var redirect = new LoopbackRedirect();
        using var cancel = new CancellationTokenSource(Patience);
        var waiting = redirect.WaitAsync(cancel.Token);
        // Keeping just the scheme, host and port lets the test ask the same listener for a path
        // other than the callback's.
        var root = new Uri(redirect.RedirectUri).GetLeftPart(UriPartial.Authority);

        using var http = new HttpClient();
        using var icon = await http.GetAsync(root + "/favicon.ico", cancel.Token);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, icon.StatusCode);
        // Answering the foreign path must not use up the wait, or the real callback would find
        // nobody listening.
        Assert.False(waiting.IsCompleted);

        var page = await http.GetStringAsync(redirect.RedirectUri + "?error=access_denied&state=s1", cancel.Token);
        var answer = await waiting;

        // A refusal ends the wait normally, with "error" among the values in place of "code".
        // Callers have to look for it, as no exception is thrown.
        Assert.Equal("access_denied", answer["error"]);
        Assert.Contains("not completed", page);
    }

    [Fact]
    public async Task A_wait_given_up_stops_listening()
    {
        using var redirect = new LoopbackRedirect();
        // No time limit is set here, so the cancellation below is what ends the wait.
        using var cancel = new CancellationTokenSource();
        var waiting = redirect.WaitAsync(cancel.Token);
        var port = new Uri(redirect.RedirectUri).Port;

        await cancel.CancelAsync();

        // ThrowsAny also accepts derived types such as TaskCanceledException, which an exact type
        // check would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        using var late = new TcpClient();
        // The redirect object has not been disposed yet, so a refused connection shows that
        // cancelling alone closed the listener.
        await Assert.ThrowsAsync<SocketException>(() => late.ConnectAsync("127.0.0.1", port));
    }
}
