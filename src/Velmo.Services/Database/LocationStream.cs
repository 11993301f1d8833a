/*
 * Mirrors one database location from its server-sent events and turns each change into value and
 * child events. The first handler added starts RunAsync on a worker, which connects, passes the
 * body to ReadEventsAsync and reconnects when the stream ends. Each put or patch reaches Apply,
 * which updates the mirror under the gate, compares it with its earlier state and calls the
 * handlers after leaving the lock. Removing the last handler cancels the run, drops the mirror and
 * calls the release callback. The gate guards the handlers, the mirror, its flag and the
 * cancellation source.
 */
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>
/// The one event stream a client keeps open for a location while anyone listens there. It mirrors the location's
/// value from the put/patch events, works out value and child events from each change, and raises them on its own
/// worker thread. It reconnects after a dropped connection, a server error and a revoked token; a refusal by the
/// rules is reported to every listener and ends the stream.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "The token source only stops the running read; it has no timer and no registrations of its own.")]
internal sealed class LocationStream
{
    private readonly DatabaseClient client;
    private readonly DatabaseReference reference;
    /// <summary>
    /// Called with the gate held, and it takes the client's lock on its stream map. Code that holds
    /// that lock must therefore not call into a stream's gate.
    /// </summary>
    private readonly Action release;
    private readonly object gate = new();
    private readonly List<EventHandler<ValueChangedEventArgs>> valueHandlers = [];
    private readonly Dictionary<ChildEvent, List<EventHandler<ChildChangedEventArgs>>> childHandlers = new()
    {
        [ChildEvent.Added] = [], [ChildEvent.Changed] = [], [ChildEvent.Removed] = [], [ChildEvent.Moved] = [],
    };
    /// <summary>
    /// Set when the first handler starts the loop and cleared by StopIfUnused, so further handlers
    /// join the run instead of starting another.
    /// </summary>
    private CancellationTokenSource? running;
    private JsonNode? cache;
    /// <summary>
    /// Tells a location known to be empty from one that has not been received yet; the mirror is
    /// null in both cases.
    /// </summary>
    private bool hasValue;

    public LocationStream(DatabaseClient client, DatabaseReference reference, Action release)
    {
        this.client = client;
        this.reference = reference;
        this.release = release;
    }

    public void AddValue(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (gate)
        {
            valueHandlers.Add(handler);
            // A listener added to a running stream gets the current value at once, as the first one did.
            if (hasValue)
            {
                // Cloned under the gate because later events edit the mirror in place while the
                // handler may still be reading its snapshot.
                var snapshot = new DataSnapshot(reference, cache?.DeepClone());
                // Runs on a worker so that no listener code runs while the gate is held. Before
                // the first event has arrived this is skipped, and Apply delivers the first value.
                Task.Run(() => Raise(handler, new ValueChangedEventArgs(snapshot, null)));
            }
            EnsureRunning();
        }
    }

    public void AddChild(ChildEvent type, EventHandler<ChildChangedEventArgs> handler)
    {
        lock (gate)
        {
            childHandlers[type].Add(handler);
            // Only Added replays what is already there; the other kinds report changes that come
            // after the handler was added.
            if (hasValue && type == ChildEvent.Added && cache is JsonObject existing)
            {
                // ToList forces the sorting and cloning to happen now, under the gate; a lazy
                // query would read the mirror later, from the worker.
                var children = Ordered(existing).Select(p => (p.Key, Value: p.Value?.DeepClone())).ToList();
                Task.Run(() =>
                {
                    // One task raises all the children in sequence, each with the key before it:
                    // a, b and c arrive with previous keys null, a and b.
                    string? previous = null;
                    foreach (var (key, value) in children)
                    {
                        Raise(handler, new ChildChangedEventArgs(new DataSnapshot(reference.Child(key), value), previous, null));
                        previous = key;
                    }
                });
            }
            EnsureRunning();
        }
    }

    public void RemoveValue(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (gate)
        {
            // Takes out one registration, so a handler added twice must be removed twice. An
            // unknown handler is ignored.
            valueHandlers.Remove(handler);
            StopIfUnused();
        }
    }

    public void RemoveChild(ChildEvent type, EventHandler<ChildChangedEventArgs> handler)
    {
        lock (gate)
        {
            childHandlers[type].Remove(handler);
            StopIfUnused();
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            // Empties the lists so that the check in StopIfUnused finds no handler and shuts the
            // stream down. The handlers get no closing event.
            valueHandlers.Clear();
            foreach (var list in childHandlers.Values)
                list.Clear();
            StopIfUnused();
        }
    }

    /// <summary>
    /// The caller must hold the gate. Value and child handlers count together, so the stream lives
    /// until the last of either kind is gone.
    /// </summary>
    private void StopIfUnused()
    {
        if (valueHandlers.Count > 0 || childHandlers.Values.Any(l => l.Count > 0))
            return;
        running?.Cancel();
        running = null;
        // Forgetting the mirror makes a handler added later wait for a fresh value instead of
        // getting a stale one.
        hasValue = false;
        cache = null;
        release();
    }

    /// <summary>
    /// The caller must hold the gate, otherwise two handlers added at once could each start a loop.
    /// </summary>
    private void EnsureRunning()
    {
        if (running is not null)
            return;
        running = new CancellationTokenSource();
        // Copied to a local because StopIfUnused may set the field to null before the worker gets
        // to run.
        var token = running.Token;
        Task.Run(() => RunAsync(token));
    }

    /// <summary>
    /// Connects again and again until it is cancelled or the database refuses. A dropped
    /// connection, a server error or a failed token fetch waits first; an expired or revoked token,
    /// or a stream that ends normally, reconnects at once.
    /// </summary>
    private async Task RunAsync(CancellationToken cancel)
    {
        var backoff = TimeSpan.FromMilliseconds(250);
        var forceRefresh = false;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                var address = await client.AddressAsync(reference.Keys, null, forceRefresh, cancel).ConfigureAwait(false);
                // Cleared only once the address is built: if fetching the token throws, the flag
                // stays set and the next pass asks for a fresh token again.
                forceRefresh = false;
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.Accept.ParseAdd("text/event-stream");
                // Returns as soon as the headers are in. The default would buffer the whole body,
                // which does not end while the stream is open.
                using var response = await client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                // A proxy whose node just died, or a node shutting down, answers 5xx for a moment: not a refusal.
                if ((int)response.StatusCode >= 500)
                    throw new HttpRequestException($"The stream was answered {(int)response.StatusCode}.");
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    var failure = new DatabaseClient.Response((int)response.StatusCode,
                        await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false), null);
                    var error = DatabaseClient.ErrorOf(failure);
                    // A fresh token can cure this, so the listeners are not told. Other refusals
                    // go to them and end the loop.
                    if (error.Code == DatabaseError.ExpiredToken)
                    {
                        forceRefresh = true;
                        continue;
                    }
                    Fail(error);
                    return;
                }
                // A connection that came up resets the wait, so the next drop starts again at 250
                // ms.
                backoff = TimeSpan.FromMilliseconds(250);
                await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                var outcome = await ReadEventsAsync(body, cancel).ConfigureAwait(false);
                if (outcome == StreamEnd.Cancelled)
                    return;
                // A revoked token must not be used again, while after a plain close the token
                // source may give the one it has.
                forceRefresh = outcome == StreamEnd.AuthRevoked;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or DatabaseException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
            {
                // The connection dropped or never came up: try again, waiting longer each time.
                try
                {
                    // A cancellation that did not come from this stream's own token, such as a
                    // timeout in HttpClient, also waits here and retries.
                    await Task.Delay(backoff, cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // The waits double from 250 ms: 500, 1000 and so on up to 16000, then stay at
                // 30000.
                backoff = TimeSpan.FromMilliseconds(Math.Min(backoff.TotalMilliseconds * 2, 30_000));
            }
            catch (OperationCanceledException)
            {
                // This stream's own token was cancelled, so nobody listens any more and nothing is
                // reported.
                return;
            }
        }
    }

    /// <summary>
    /// Cancelled means that the database sent a cancel event and the listeners have been told.
    /// Cancellation by the local token shows up as an exception instead.
    /// </summary>
    private enum StreamEnd { Closed, AuthRevoked, Cancelled }

    private async Task<StreamEnd> ReadEventsAsync(Stream body, CancellationToken cancel)
    {
        // keep-alive, and any event this client does not know, only shows that the connection is alive.
        await foreach (var item in Events(body, cancel).ConfigureAwait(false))
        {
            switch (item.EventType)
            {
                case "put":
                case "patch":
                    Apply(item.EventType == "patch", item.Data);
                    break;
                case "cancel":
                    Fail(new DatabaseError(DatabaseError.PermissionDenied, CancelReason(item.Data)));
                    return StreamEnd.Cancelled;
                case "auth_revoked":
                    return StreamEnd.AuthRevoked;
            }
        }
        return StreamEnd.Closed;
    }

    /// <summary>The events of one response body, read by the event-stream standard's rules.</summary>
    internal static IAsyncEnumerable<SseItem<string>> Events(Stream body, CancellationToken cancel) =>
        SseParser.Create(body).EnumerateAsync(cancel);

    /// <summary>The reason a "cancel" event gives as its JSON string; null, or anything else, reads as the plain refusal.</summary>
    private static string CancelReason(string data)
    {
        try
        {
            return JsonNode.Parse(data) is JsonValue value && value.TryGetValue<string>(out var reason) && reason.Length > 0
                ? reason
                : "Permission denied";
        }
        catch (JsonException)
        {
            return "Permission denied";
        }
    }

    private void Fail(DatabaseError error)
    {
        List<EventHandler<ValueChangedEventArgs>> values;
        List<EventHandler<ChildChangedEventArgs>> children;
        lock (gate)
        {
            // Copied under the gate and called outside it, so a handler may remove itself without
            // changing the list being walked.
            values = [.. valueHandlers];
            children = childHandlers.Values.SelectMany(l => l).ToList();
        }
        foreach (var handler in values)
            Raise(handler, new ValueChangedEventArgs(null, error));
        foreach (var handler in children)
            Raise(handler, new ChildChangedEventArgs(null, null, error));
    }

    /// <summary>Applies one put or patch to the mirror and raises the events it causes.</summary>
    private void Apply(bool isPatch, string json)
    {
        var message = JsonNode.Parse(json) as JsonObject;
        // The path is relative to this location. "/" or a missing path gives no keys, so the write
        // replaces the whole mirror.
        var path = JsonValues.Split(message?["path"]?.GetValue<string>() ?? "/");
        var payload = message?["data"];
        // Detached from the message so that SetAt can take the node as it is; a node that still
        // has a parent would be deep-cloned.
        payload?.Parent?.AsObject().Remove("data");

        List<(ChildEvent Type, string Key, JsonNode? Value, string? Previous)> events = [];
        DataSnapshot? valueSnapshot = null;
        List<EventHandler<ValueChangedEventArgs>> values;
        Dictionary<ChildEvent, List<EventHandler<ChildChangedEventArgs>>> children;
        lock (gate)
        {
            // SetAt edits the mirror in place, so without this copy the comparisons below would
            // see the same tree twice.
            var before = cache?.DeepClone();
            var writes = new List<(string[] Path, JsonNode? Value)>();
            if (isPatch && payload is JsonObject patch)
            {
                // The list copy allows entries to be removed from the patch during the loop. Each
                // key may itself be a path: a patch at /a with key b/c writes to a, b, c.
                foreach (var (key, value) in patch.ToList())
                {
                    patch.Remove(key);
                    writes.Add(([.. path, .. JsonValues.Split(key)], value));
                }
            }
            else
            {
                // A put replaces the value at its path, and null data removes it.
                writes.Add((path, payload));
            }
            // All writes of a patch are applied before anything is compared, so listeners get at
            // most one value event for it and never see it half done.
            foreach (var (at, value) in writes)
                cache = JsonValues.SetAt(cache, at, value);

            // The first event counts as a change even if the location is empty. The mirror is then
            // null before and after, and a comparison alone would leave the listeners without an
            // answer.
            var first = !hasValue;
            hasValue = true;
            if (first || !JsonValues.DeepEquals(before, cache))
                valueSnapshot = new DataSnapshot(reference, cache?.DeepClone());
            events = ChildEvents(before, cache, writes.Select(w => w.Path).ToList());
            // Handlers are copied so they can be called without the gate. One that is removed
            // meanwhile may still get this event.
            values = [.. valueHandlers];
            children = childHandlers.ToDictionary(p => p.Key, p => p.Value.ToList());
        }

        // Child events go out before the value event of the same change, in key order.
        foreach (var (type, key, value, previous) in events)
        {
            foreach (var handler in children[type])
                Raise(handler, new ChildChangedEventArgs(new DataSnapshot(reference.Child(key), value), previous, null));
        }
        if (valueSnapshot is not null)
        {
            foreach (var handler in values)
                Raise(handler, new ValueChangedEventArgs(valueSnapshot, null));
        }
    }

    private List<(ChildEvent, string, JsonNode?, string?)> ChildEvents(JsonNode? before, JsonNode? after, List<string[]> writes)
    {
        // Holds each touched direct child once, in key order. A write to a/b touches only a; a
        // write to the location itself touches the keys from before and after.
        var affected = new SortedSet<string>(Comparer<string>.Create(SortOrder.CompareKeys));
        foreach (var path in writes)
        {
            if (path.Length > 0)
            {
                affected.Add(path[0]);
            }
            else
            {
                foreach (var key in Keys(before))
                    affected.Add(key);
                foreach (var key in Keys(after))
                    affected.Add(key);
            }
        }
        var result = new List<(ChildEvent, string, JsonNode?, string?)>();
        foreach (var key in affected)
        {
            // With a:1, b:2 before and b:3, c:4 after, a is Removed with its old value 1, b is
            // Changed with no previous key, and c is Added after b. A child whose value stays
            // equal gives no event.
            var old = JsonValues.Child(before, key);
            var now = JsonValues.Child(after, key);
            if (old is null && now is not null)
                result.Add((ChildEvent.Added, key, now.DeepClone(), PreviousKey(after, key)));
            else if (old is not null && now is null)
                result.Add((ChildEvent.Removed, key, old, null));
            else if (old is not null && !JsonValues.DeepEquals(old, now))
                result.Add((ChildEvent.Changed, key, now!.DeepClone(), PreviousKey(after, key)));
        }
        return result;
    }

    /// <summary>
    /// Array items count as children under their index, and null holes are left out: [5,null,7] has
    /// keys 0 and 2.
    /// </summary>
    private static IEnumerable<string> Keys(JsonNode? node) => node switch
    {
        JsonObject o => o.Select(p => p.Key),
        JsonArray a => Enumerable.Range(0, a.Count).Where(i => a[i] is not null).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => [],
    };

    /// <summary>
    /// Finds the greatest key that sorts before the given one, or null if it comes first. Callers
    /// pass the mirror as it stands after the whole message.
    /// </summary>
    private static string? PreviousKey(JsonNode? node, string key) =>
        Keys(node).Where(k => SortOrder.CompareKeys(k, key) < 0).OrderBy(k => k, Comparer<string>.Create(SortOrder.CompareKeys)).LastOrDefault();

    /// <summary>
    /// Objects keep insertion order, and SetAt moves rewritten keys to the end, so children must be
    /// sorted before they are replayed.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Ordered(JsonObject obj) =>
        obj.OrderBy(p => p.Key, Comparer<string>.Create(SortOrder.CompareKeys));

    private static void Raise<T>(EventHandler<T> handler, T args)
    {
        try
        {
            // The sender is null. The call is synchronous, so a slow handler holds up the events
            // that follow it on the same worker.
            handler(null, args);
        }
        catch (Exception)
        {
            // A failing listener must not stop the stream for the others.
        }
    }
}
