using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using BellowDash.Backend.Rules;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.Database;

/// <summary>
/// One database instance: an immutable tree readers take without locks, and one writer that applies queued writes
/// in order, commits them to the store in groups, and only then publishes the new tree, answers the writers and
/// notifies the streams. A write is therefore acknowledged only once it is durable. On a store other nodes share, the
/// writer also applies their committed changes, in their order, before its own group and whenever it is told of them.
/// </summary>
internal sealed class DatabaseInstance : IAsyncDisposable
{
    private const int MaxGroup = 512;

    private readonly ITreeStore store;
    // A null item asks the writer to look for other nodes' changes.
    private readonly Channel<WriteRequest?> queue = Channel.CreateUnbounded<WriteRequest?>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object publishGate = new();
    private readonly List<Subscription> subscriptions = [];
    private readonly Task writer;
    private readonly TimeProvider time;
    private readonly WriteLimits limits;
    private readonly ILogger logger;
    private Node? root;

    public DatabaseInstance(string name, ITreeStore store, RuleSet rules, TimeProvider time, WriteLimits limits, ILogger logger)
    {
        Name = name;
        Rules = rules;
        this.time = time;
        this.limits = limits;
        this.logger = logger;
        this.store = store;
        root = store.LoadTree();
        // A thread of its own: the store's calls block, and a writer per instance blocking pool threads would leave
        // too few of them for the requests while every instance is busy.
        writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public string Name { get; }

    public RuleSet Rules { get; }

    public Node? Root => Volatile.Read(ref root);

    /// <summary>The backend's clock in Unix milliseconds: server timestamps, the rules' "now", token expiry of streams.</summary>
    public long Now() => time.NowMs();

    public Task<WriteResult> WriteAsync(WriteRequest request)
    {
        if (!queue.Writer.TryWrite(request))
            request.Complete(new WriteResult(503, "The database is shutting down."));
        return request.Result;
    }

    /// <summary>Another node committed to this instance: its changes are applied and sent to the streams, in order.</summary>
    public void OthersWrote() => queue.Writer.TryWrite(null);

    /// <summary>
    /// Registers a stream and queues its first event, a put of the value it starts from, in the same step: a write
    /// published at that moment comes after the put, never before it (the put would then take it back).
    /// </summary>
    public void Subscribe(Subscription subscription)
    {
        lock (publishGate)
        {
            subscriptions.Add(subscription);
            var initial = Node.Get(root, subscription.Location.Keys);
            subscription.Send("put", EventJson("/", w => JsonTree.Write(w, initial)));
        }
    }

    /// <summary>The streams open now.</summary>
    public IReadOnlyList<Subscription> Streams
    {
        get
        {
            lock (publishGate)
                return [.. subscriptions];
        }
    }

    public void Unsubscribe(Subscription subscription)
    {
        lock (publishGate)
            subscriptions.Remove(subscription);
        subscription.Complete();
    }

    private void WriteLoop()
    {
        var group = new List<WriteRequest>();
#pragma warning disable RS0030 // the writer owns a thread of its own, which may block
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
#pragma warning restore RS0030
        {
            group.Clear();
            var othersWrote = false;
            while (group.Count < MaxGroup && queue.Reader.TryRead(out var request))
            {
                if (request is null)
                    othersWrote = true;
                else
                    group.Add(request);
            }
            // A group catches up by itself, under the instance's lock.
            if (group.Count > 0)
                ApplyGroup(group);
            else if (othersWrote)
                CatchUp();
        }
    }

    private void CatchUp()
    {
        try
        {
            if (store.CatchUp() is { } catchUp)
                Publish(catchUp);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The store is out of reach for now: the next notice, or the next group, tries again.
            logger.LogWarning("Database {Name}: other nodes' writes could not be read ({Message})", Name, e.Message);
        }
    }

    /// <summary>Applies what other nodes committed, in their order, and sends it to the streams as if written here.</summary>
    private void Publish(TreeCatchUp catchUp)
    {
        lock (publishGate)
        {
            if (catchUp.Reloaded)
            {
                Volatile.Write(ref root, catchUp.Tree);
                foreach (var subscription in subscriptions)
                    subscription.Send("put", EventJson("/", w => JsonTree.Write(w, Node.Get(catchUp.Tree, subscription.Location.Keys))));
                return;
            }
            var next = root;
            foreach (var change in catchUp.Changes)
            {
                foreach (var entry in change.Entries)
                    next = Node.Set(next, entry.Path.Keys, entry.Value);
                Notify(new Change(change.BasePath, change.IsUpdate, change.Entries, next));
            }
            Volatile.Write(ref root, next);
            WakeStreams();
        }
    }

    private void ApplyGroup(List<WriteRequest> group, bool oneByOne = false)
    {
        var outcomes = new List<(WriteRequest Request, WriteResult Result, Change? Change)>(group.Count);
        Node? working;
        try
        {
            using var batch = store.Begin(oneByOne);
            if (batch.Missed is { } missed)
                Publish(missed);
            working = Root;
            foreach (var request in group)
            {
                var (result, change, next) = ApplyIsolated(request, working, batch);
                working = next;
                outcomes.Add((request, result, change));
            }
            batch.Commit([.. outcomes.Where(o => o.Change is not null).Select(o => new StoredChange(o.Change!.BasePath, o.Change.IsUpdate, o.Change.Entries))]);
        }
        catch (StaleGroupException)
        {
            // Nothing of the group was kept, and nobody was answered: the store's next batch starts locked and caught up.
            ApplyGroup(group, oneByOne);
            return;
        }
        catch (OneByOneRetryException) when (!oneByOne)
        {
            // Nothing of the group was kept: again, each request in its own savepoint, so only the refused one fails.
            ApplyGroup(group, oneByOne: true);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The commit itself failed (a full disk, a lost file): nothing of the group was published, and the durable
            // state is the one before it.
            logger.LogError(e, "Database {Name}: a group of {Count} writes could not be committed", Name, group.Count);
            foreach (var request in group)
                request.Complete(new WriteResult(500, "The write could not be stored."));
            return;
        }

        lock (publishGate)
        {
            Volatile.Write(ref root, working);
            foreach (var (_, _, change) in outcomes)
            {
                if (change is not null)
                    Notify(change);
            }
            WakeStreams();
        }
        foreach (var (request, result, _) in outcomes)
            request.Complete(result);
    }

    /// <summary>
    /// Applies one request inside its own savepoint: whatever goes wrong with it is its own answer, and the other
    /// players' writes of the group go on as if it had never been queued.
    /// </summary>
    private (WriteResult Result, Change? Change, Node? Next) ApplyIsolated(WriteRequest request, Node? current, ITreeBatch batch)
    {
        batch.Mark();
        try
        {
            var outcome = ApplyOne(request, current, batch);
            batch.KeepSinceMark();
            return outcome;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogError(e, "Database {Name}: a write at /{Path} failed", Name, request.BasePath);
            batch.UndoSinceMark();
            batch.KeepSinceMark();
            return (new WriteResult(500, "The write could not be stored."), null, current);
        }
    }

    private (WriteResult Result, Change? Change, Node? Next) ApplyOne(WriteRequest request, Node? current, ITreeBatch batch)
    {
        try
        {
            if (request.IfMatch is not null)
            {
                var existing = Node.Get(current, request.BasePath.Keys);
                var tag = ETag.Of(existing);
                if (tag != request.IfMatch)
                    return (new WriteResult(412, Current: existing, ETag: tag), null, current);
            }
            var written = new List<WriteEntry>();
            var next = request.Apply(current, Rules, Now(), written);
            if (!request.Caller.IsAdmin)
                PlayerQuota.Check(request.Caller, next, written, limits);
            foreach (var entry in written)
                batch.Replace(entry.Path, entry.Value, current);
            var etag = request.IfMatch is null ? null : ETag.Of(Node.Get(next, request.BasePath.Keys));
            return (new WriteResult(200, ETag: etag, Written: written), new Change(request.BasePath, request.IsUpdate, written, next), next);
        }
        catch (DbException e)
        {
            return (new WriteResult(e.Status, e.Message), null, current);
        }
    }

    private sealed record Change(DbPath BasePath, bool IsUpdate, IReadOnlyList<WriteEntry> Entries, Node? RootAfter);

    /// <summary>
    /// Queues one applied write as the put/patch events each stream expects (<see cref="WakeStreams"/> sends them). Streams at the same location get the
    /// same event, so it is formatted once per location rather than once per stream: a hundred listeners on the
    /// ranking would otherwise cost a hundred serialisations of every write, all while the writer waits.
    /// </summary>
    private void Notify(Change change)
    {
        var formatted = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (var subscription in subscriptions)
        {
            if (!formatted.TryGetValue(subscription.LocationText, out var frame))
                formatted[subscription.LocationText] = frame = FrameFor(change, subscription.Location);
            if (frame is not null)
                subscription.Queue(frame);
        }
    }

    /// <summary>Once per group, not per write: each stream then sends the group's events with one flush.</summary>
    private void WakeStreams()
    {
        foreach (var subscription in subscriptions)
            subscription.Wake();
    }

    private static byte[]? FrameFor(Change change, DbPath location)
    {
        if (change.BasePath.IsAtOrBelow(location))
        {
            return change.IsUpdate
                ? Subscription.Frame("patch", EventJson(change.BasePath.RelativeTo(location), w => WriteEntries(w, change.Entries.Select(e => (e.Key, e.Value)))))
                : Subscription.Frame("put", EventJson(change.BasePath.RelativeTo(location), w => JsonTree.Write(w, change.Entries[0].Value)));
        }
        // The write's location is above this stream: only the entries that reach it matter.
        if (change.Entries.Any(e => location.IsAtOrBelow(e.Path)))
            return Subscription.Frame("put", EventJson("/", w => JsonTree.Write(w, Node.Get(change.RootAfter, location.Keys))));
        var below = change.Entries.Where(e => e.Path.IsAtOrBelow(location) && e.Path.Count > location.Count).ToList();
        return below.Count > 0
            ? Subscription.Frame("patch", EventJson("/", w => WriteEntries(w, below.Select(e => (e.Path.RelativeTo(location)[1..], e.Value)))))
            : null;
    }

    private static void WriteEntries(Utf8JsonWriter writer, IEnumerable<(string Key, Node? Value)> entries)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in entries)
        {
            writer.WritePropertyName(key);
            JsonTree.Write(writer, value);
        }
        writer.WriteEndObject();
    }

    public static string EventJson(string path, Action<Utf8JsonWriter> writeData)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("path", path);
            writer.WritePropertyName("data");
            writeData(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        lock (publishGate)
        {
            foreach (var subscription in subscriptions)
                subscription.Complete();
            subscriptions.Clear();
        }
        store.Dispose();
    }
}
