using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Stopping a backend that still has listeners (the desktop game quitting with its own streams open): each stream
/// is ended properly, instead of the stop waiting out its deadline and then cutting the connections.
/// </summary>
public sealed class StreamShutdownTests
{
    [Fact]
    public async Task Stopping_the_backend_ends_open_event_streams_cleanly()
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-stop-" + Guid.NewGuid().ToString("N"));
        var backend = await BackendHost.StartAsync(data);
        var secret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var streams = new List<Stream>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.DatabaseUrl("Ranking"), $"ranking.json?auth={Uri.EscapeDataString(secret)}"));
                request.Headers.Accept.ParseAdd("text/event-stream");
                var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                Assert.True(response.IsSuccessStatusCode);
                streams.Add(await response.Content.ReadAsStreamAsync());
            }

            await backend.DisposeAsync();

            foreach (var stream in streams)
            {
                // Read to the end: a stream the backend ended reaches it; one cut off at the deadline throws.
                using var reader = new StreamReader(stream);
                var text = await reader.ReadToEndAsync();
                Assert.StartsWith("event: put", text);
            }
        }
        finally
        {
            foreach (var stream in streams)
                stream.Dispose();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
