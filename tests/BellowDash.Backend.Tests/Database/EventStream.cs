using System.Text.Json;

namespace BellowDash.Backend.Tests.Database;

/// <summary>Reads server-sent events from an open response.</summary>
internal sealed class EventStream : IAsyncDisposable
{
    // Only a stream that has stopped sending takes this long; a loaded machine can stall a live one for seconds.
    private static readonly TimeSpan EventDeadline = TimeSpan.FromMinutes(1);

    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public static async Task<EventStream> OpenAsync(HttpClient http, Uri url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.ParseAdd("text/event-stream");
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(200, (int)response.StatusCode);
        return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    public async Task<(string Event, string Data)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(EventDeadline);
        string? name = null, data = null;
        while (true)
        {
            var line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
            if (line.StartsWith("event: ", StringComparison.Ordinal))
                name = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal))
                data = line[6..];
            else if (line.Length == 0 && name is not null)
                return (name, data ?? "");
        }
    }

    /// <summary>The next put or patch (keep-alives skipped), split into path and data.</summary>
    public async Task<(string Event, string Path, string Data)> NextDataAsync()
    {
        var (name, data) = await NextAsync();
        while (name == "keep-alive")
            (name, data) = await NextAsync();
        using var document = JsonDocument.Parse(data);
        return (name, document.RootElement.GetProperty("path").GetString()!, document.RootElement.GetProperty("data").GetRawText());
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
