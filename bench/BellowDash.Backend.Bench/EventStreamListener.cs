using System.Net.ServerSentEvents;
using System.Text.Json;

namespace BellowDash.Backend.Bench;

/// <summary>
/// One listener's event stream on a location, read straight off the wire: each put or patch is handed on as the
/// changed child keys and their values. A hundred of the game's own listeners in one process would spend more time
/// mirroring the location than the backend spends sending to them, so the loaded fan-out reads the stream this way.
/// </summary>
internal sealed class EventStreamListener : IDisposable
{
    private readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource stop = new();

    private EventStreamListener() { }

    /// <summary>Opens the stream at <paramref name="location"/> (an address ending in ".json") and calls <paramref name="changed"/> for every child written.</summary>
    public static async Task<EventStreamListener> OpenAsync(Uri location, string idToken, Action<string, JsonElement> changed)
    {
        var listener = new EventStreamListener();
        using var request = new HttpRequestMessage(HttpMethod.Get, location + "?auth=" + Uri.EscapeDataString(idToken));
        request.Headers.Accept.ParseAdd("text/event-stream");
        var response = await listener.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsStreamAsync();
        _ = Task.Run(() => listener.ReadAsync(response, body, changed));
        return listener;
    }

    private async Task ReadAsync(HttpResponseMessage response, Stream body, Action<string, JsonElement> changed)
    {
        using (response)
        {
            try
            {
                await foreach (var item in SseParser.Create(body).EnumerateAsync(stop.Token))
                {
                    if (item.EventType is not ("put" or "patch"))
                        continue;
                    using var message = JsonDocument.Parse(item.Data);
                    var path = message.RootElement.GetProperty("path").GetString()!.Trim('/');
                    var data = message.RootElement.GetProperty("data");
                    if (path.Length > 0)
                    {
                        changed(path.Split('/')[0], data);
                    }
                    else if (data.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var child in data.EnumerateObject())
                            changed(child.Name, child.Value);
                    }
                }
            }
            catch (Exception e) when (stop.IsCancellationRequested && e is OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException)
            {
                // Closed by Dispose.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        http.Dispose();
        stop.Dispose();
    }
}
