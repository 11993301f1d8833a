/*
 * Builds authenticated REST addresses for one database, sends single requests, and hands out the
 * event streams that listeners share. References call SendAsync for reads and writes; it gets its
 * address from AddressAsync, which asks the token source for a token on each attempt. Listen and
 * Existing look streams up in a map under the map's own lock, and a stream takes itself out again
 * through the release callback it was given. Dispose stops the open streams first and then
 * disposes the HttpClient if this object created it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>
/// One database instance reached over its REST and event-stream dialect. Requests run on worker threads and their
/// tasks complete there; listeners share one stream per location.
/// </summary>
public sealed class DatabaseClient : IDisposable
{
    private readonly Dictionary<string, LocationStream> streams = new(StringComparer.Ordinal);
    private readonly bool ownsHttp;

    public DatabaseClient(Uri url, IAuthTokenSource? auth = null, HttpClient? http = null, TimeProvider? time = null)
    {
        // Keys are appended straight to this address, so it has to end in a slash: base /db and
        // key a would otherwise give /dba.json.
        Url = url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
        Auth = auth;
        ownsHttp = http is null;
        // The client-wide timeout is off because SendAsync limits each request itself with
        // RequestTimeout, which can be changed between requests.
        Http = http ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        RootReference = new DatabaseReference(this, []);
        PushIds = new PushIdGenerator(time);
    }

    public Uri Url { get; }

    public DatabaseReference RootReference { get; }

    /// <summary>How long a single read or write may take before it fails with a network error.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How many times a transaction runs again after losing a race before it gives up.</summary>
    public int MaxTransactionRetries { get; set; } = 25;

    internal IAuthTokenSource? Auth { get; }

    internal HttpClient Http { get; }

    internal PushIdGenerator PushIds { get; }

    public DatabaseReference GetReference(string path) => RootReference.Child(path);

    /// <summary>
    /// Escapes each key by itself so the slashes between them survive: keys "a b" and "c" give
    /// a%20b/c.json. The query is added as it stands and must already be encoded. Without a token
    /// source, or when it gives null, the address carries no auth parameter.
    /// </summary>
    internal async Task<Uri> AddressAsync(IReadOnlyList<string> keys, string? query, bool forceRefresh, CancellationToken cancel)
    {
        var address = new StringBuilder(Url.AbsoluteUri);
        address.Append(string.Join('/', keys.Select(Uri.EscapeDataString))).Append(".json");
        var parameters = new List<string>();
        if (Auth is not null && await TokenAsync(forceRefresh, cancel).ConfigureAwait(false) is { } token)
            parameters.Add("auth=" + Uri.EscapeDataString(token));
        if (!string.IsNullOrEmpty(query))
            parameters.Add(query);
        if (parameters.Count > 0)
            address.Append('?').Append(string.Join('&', parameters));
        return new Uri(address.ToString());
    }

    /// <summary>
    /// Turns a failed token fetch into a DatabaseException, which SendAsync lets through to the
    /// caller and a location stream retries. Cancellation passes unchanged so that SendAsync can
    /// report its timeout as a network error.
    /// </summary>
    private async Task<string?> TokenAsync(bool forceRefresh, CancellationToken cancel)
    {
        try
        {
            return await Auth!.GetIdTokenAsync(forceRefresh, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new DatabaseError(DatabaseError.InvalidToken, "No id token: " + e.Message).ToException();
        }
    }

    /// <summary>Sends one request, refreshing the token once when the database says it expired.</summary>
    internal async Task<Response> SendAsync(HttpMethod method, IReadOnlyList<string> keys, string? body, string? query = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        // One time budget covers the token fetch, both possible attempts and reading the body.
        using var timeout = new CancellationTokenSource(RequestTimeout);
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                // Built anew on each pass because HttpClient refuses to send the same message
                // twice; the second pass also forces a fresh token.
                using var request = new HttpRequestMessage(method, await AddressAsync(keys, query, attempt > 0, timeout.Token).ConfigureAwait(false));
                if (body is not null)
                    request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
                if (headers is not null)
                {
                    foreach (var (name, value) in headers)
                        request.Headers.TryAddWithoutValidation(name, value);
                }
                using var response = await Http.SendAsync(request, timeout.Token).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                var etag = response.Headers.TryGetValues("ETag", out var tags) ? tags.FirstOrDefault() : null;
                // Only the first attempt can loop. A second 401 is returned like other statuses,
                // and the caller turns it into an error with ErrorOf.
                if (response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0 && Auth is not null && text.Contains("expired", StringComparison.Ordinal))
                    continue;
                return new Response((int)response.StatusCode, text, etag);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            throw new DatabaseError(DatabaseError.NetworkError, "Network error: " + TransportFailure.Describe(e)).ToException();
        }
    }

    internal static DatabaseError ErrorOf(Response response)
    {
        var message = response.Body;
        try
        {
            if (JsonNode.Parse(response.Body) is JsonObject o && o["error"] is JsonValue v)
                message = v.GetValue<string>();
        }
        catch (JsonException)
        {
            // Not the database's own error shape; keep the text.
        }
        // The order of the arms matters: a 401 whose text mentions "expired" must match before the
        // plain 401, since LocationStream refreshes its token only on ExpiredToken.
        var code = response.Status switch
        {
            401 when message.Contains("expired", StringComparison.Ordinal) => DatabaseError.ExpiredToken,
            401 when message.Contains("parse auth token", StringComparison.Ordinal) => DatabaseError.InvalidToken,
            401 => DatabaseError.PermissionDenied,
            _ => DatabaseError.UnknownError,
        };
        return new DatabaseError(code, message);
    }

    internal LocationStream Listen(IReadOnlyList<string> keys, DatabaseReference reference)
    {
        // Creating a stream opens no connection; adding the first handler to it does. Later
        // callers for the same path get the same stream, which keeps the reference it was created
        // with.
        var path = string.Join('/', keys);
        lock (streams)
        {
            if (!streams.TryGetValue(path, out var stream))
                streams[path] = stream = new LocationStream(this, reference, () => Release(path));
            return stream;
        }
    }

    internal LocationStream? Existing(IReadOnlyList<string> keys)
    {
        // Gives null instead of creating a stream, so removing a handler from a location nobody
        // listens to does nothing.
        lock (streams)
            return streams.GetValueOrDefault(string.Join('/', keys));
    }

    private void Release(string path)
    {
        lock (streams)
            streams.Remove(path);
    }

    public void Dispose()
    {
        List<LocationStream> open;
        // Copied first and stopped outside the lock: Stop calls back into Release, which removes
        // entries from this map and would break a running enumeration. Streams also take their own
        // gate before this lock, so the opposite order could deadlock.
        lock (streams)
            open = [.. streams.Values];
        foreach (var stream in open)
            stream.Stop();
        if (ownsHttp)
            Http.Dispose();
    }

    internal sealed record Response(int Status, string Body, string? ETag);
}
