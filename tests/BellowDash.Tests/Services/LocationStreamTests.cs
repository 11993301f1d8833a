/*
 * Feeds scripted server-sent event bodies to the database code and checks what comes out. One test
 * goes through a DatabaseClient and a ValueChanged listener, with ScriptedStream answering in
 * place of a server. The other calls the LocationStream parser directly on bytes in memory.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Velmo.Services.Database;

namespace BellowDash.Tests.Services;

/// <summary>A listener's event stream read from a scripted server body: what reaches the listener, event by event.</summary>
public sealed class LocationStreamTests
{
    /// <summary>
    /// Each row pairs a raw body with what the listener should hear, as JSON or as "refused: " plus
    /// the error message. A put replaces the value, a patch merges into it ({"a":1} then
    /// {"a":1,"b":2}), and a keep-alive is not reported. Data lines of one event are joined, and a
    /// cancel without text gets a default message.
    /// </summary>
    public static TheoryData<string, string[]> Bodies => new()
    {
        // An event without an "event:" line is a plain message: its data must not run into the next event's.
        { "data: {\"path\":\"/\",\"data\":\"lost\"}\n\nevent: put\ndata: {\"path\":\"/\",\"data\":\"kept\"}\n\n", ["\"kept\""] },
        { "event: put\ndata: {\"path\":\"/\",\"data\":{\"a\":1}}\n\nevent: keep-alive\ndata: null\n\nevent: patch\ndata: {\"path\":\"/\",\"data\":{\"b\":2}}\n\n", ["{\"a\":1}", "{\"a\":1,\"b\":2}"] },
        { "event: put\r\ndata: {\"path\":\"/\",\r\ndata: \"data\":3}\r\n\r\n", ["3"] },
        { "event: put\ndata: {\"path\":\"/\",\"data\":1}\n\nevent: cancel\ndata: \"Permission denied.\"\n\n", ["1", "refused: Permission denied."] },
        { "event: cancel\ndata: null\n\n", ["refused: Permission denied"] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_listener_hears_each_event_of_the_body_once_in_order(string body, string[] expected)
    {
        using var client = new DatabaseClient(new Uri("http://db.test/db/default/"), http: new HttpClient(new ScriptedStream(body)));
        var heard = new BlockingCollection<string>();
        void Listener(object? sender, ValueChangedEventArgs e) =>
            heard.Add(e.DatabaseError is { } error ? "refused: " + error.Message : e.Snapshot!.GetRawJsonValue() ?? "null");
        var location = client.GetReference("scores");

        location.ValueChanged += Listener;
        var got = new List<string>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Take blocks until the next value arrives; after ten seconds the token makes it throw, so
        // a missing event fails the test instead of hanging it.
        while (got.Count < expected.Length)
            got.Add(heard.Take(timeout.Token));
        location.ValueChanged -= Listener;

        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("data:  two spaces", " two spaces")]
    [InlineData("data: one space", "one space")]
    [InlineData("data:no space", "no space")]
    public async Task A_data_line_loses_only_the_one_space_after_its_colon(string line, string data)
    {
        // The blank line at the end is what completes an event in this format.
        using var body = new MemoryStream(Encoding.UTF8.GetBytes($"event: put\n{line}\n\n"));

        var events = await LocationStream.Events(body, CancellationToken.None).ToListAsync();

        Assert.Equal(data, Assert.Single(events).Data);
    }

    /// <summary>Answers the first stream request with the body, then holds every later one open until it is dropped.</summary>
    private sealed class ScriptedStream(string body) : HttpMessageHandler
    {
        private int requests;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Increment returns the new count, so only the first request passes straight through.
            // Answering a reconnect would replay the body and make the listener hear its events
            // twice.
            if (Interlocked.Increment(ref requests) > 1)
                await Task.Delay(Timeout.Infinite, cancel);
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(body, Encoding.UTF8, "text/event-stream"),
            };
        }
    }
}
