using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using BellowDash.Backend.Rules;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.Database;

/// <summary>
/// One database instance: an immutable tree readers take without locks, and one writer that applies queued writes
/// in order, commits them to SQLite in groups, and only then publishes the new tree, answers the writers and
/// notifies the streams. A write is therefore acknowledged only once it is durable.
/// </summary>
internal sealed class DatabaseInstance : IAsyncDisposable
{
    private const int MaxGroup = 512;

    private readonly ITreeStore store;
    private readonly Channel<WriteRequest> queue = Channel.CreateUnbounded<WriteRequest>();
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
        writer = Task.Factory.StartNew(WriteLoop, TaskCreationOptions.LongRunning).Unwrap();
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

    /// <summary>Registers a stream and returns the value it starts from, so no write falls between the two.</summary>
    public Node? Subscribe(Subscription subscription)
    {
        lock (publishGate)
        {
            subscriptions.Add(subscription);
            return Node.Get(root, subscription.Location.Keys);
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
        subscription.Events.Writer.TryComplete();
    }

    private async Task WriteLoop()
    {
        // While one group is being made durable, the next one takes every request that arrives and is applied to the
        // tree the first will leave; it is handed over once that commit is done, or applied again to the stored tree
        // if that commit failed.
        var applyTo = Root;
        Task<bool>? committing = null;
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var group = new List<WriteRequest>();
            AppliedGroup? applied = null;
            try
            {
                applied = new AppliedGroup(store.Begin(), applyTo);
                while (true)
                {
                    while (group.Count < MaxGroup && queue.Reader.TryRead(out var request))
                    {
                        group.Add(request);
                        applied.Add(request, ApplyIsolated(request, applied.Next, applied.Batch));
                    }
                    if (committing is null || committing.IsCompleted || group.Count >= MaxGroup)
                        break;
                    var more = queue.Reader.WaitToReadAsync().AsTask();
                    if (await Task.WhenAny(committing, more).ConfigureAwait(false) == more && !more.Result)
                        break;
                }
                if (committing is not null && !await committing.ConfigureAwait(false))
                {
                    applied.Batch.Dispose();
                    applied = new AppliedGroup(store.Begin(), Root);
                    foreach (var request in group)
                        applied.Add(request, ApplyIsolated(request, applied.Next, applied.Batch));
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The store could not start a batch: the requests waiting now are answered, not left to spin on it.
                applied?.Batch.Dispose();
                while (group.Count < MaxGroup && queue.Reader.TryRead(out var request))
                    group.Add(request);
                Fail(group, e);
                if (committing is not null)
                    await committing.ConfigureAwait(false);
                applyTo = Root;
                committing = null;
                continue;
            }
            applyTo = applied.Next;
            committing = Task.Run(() => CommitAndPublish(applied));
        }
        if (committing is not null)
            await committing.ConfigureAwait(false);
    }

    /// <summary>Commits an applied group and only then publishes its tree, answers its writers and notifies the streams.</summary>
    private bool CommitAndPublish(AppliedGroup applied)
    {
        try
        {
            applied.Batch.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The commit itself failed (a full disk, a lost file): nothing of the group was published, and the durable
            // state is the one before it.
            Fail(applied.Outcomes.Select(o => o.Request).ToList(), e);
            return false;
        }
        finally
        {
            applied.Batch.Dispose();
        }

        lock (publishGate)
        {
            Volatile.Write(ref root, applied.Next);
            foreach (var (_, _, change) in applied.Outcomes)
                if (change is not null)
                    Notify(change);
        }
        foreach (var (request, result, _) in applied.Outcomes)
            request.Complete(result);
        return true;
    }

    private void Fail(IReadOnlyList<WriteRequest> group, Exception e)
    {
        logger.LogError(e, "Database {Name}: a group of {Count} writes could not be committed", Name, group.Count);
        foreach (var request in group)
            request.Complete(new WriteResult(500, "The write could not be stored."));
    }

    /// <summary>A group's requests, their answers and the tree they leave, waiting in a batch for its commit.</summary>
    private sealed class AppliedGroup(ITreeBatch batch, Node? start)
    {
        public ITreeBatch Batch { get; } = batch;

        public List<(WriteRequest Request, WriteResult Result, Change? Change)> Outcomes { get; } = [];

        public Node? Next { get; private set; } = start;

        public void Add(WriteRequest request, (WriteResult Result, Change? Change, Node? Next) outcome)
        {
            Outcomes.Add((request, outcome.Result, outcome.Change));
            Next = outcome.Next;
        }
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

    /// <summary>Turns one applied write into the put/patch events each stream expects.</summary>
    private void Notify(Change change)
    {
        foreach (var subscription in subscriptions)
        {
            var location = subscription.Location;
            if (change.BasePath.IsAtOrBelow(location))
            {
                if (change.IsUpdate)
                    subscription.Send("patch", EventJson(change.BasePath.RelativeTo(location),
                        w => WriteEntries(w, change.Entries.Select(e => (e.Key, e.Value)))));
                else
                    subscription.Send("put", EventJson(change.BasePath.RelativeTo(location), w => JsonTree.Write(w, change.Entries[0].Value)));
                continue;
            }
            // The write's location is above this stream: only the entries that reach it matter.
            if (change.Entries.Any(e => location.IsAtOrBelow(e.Path)))
            {
                subscription.Send("put", EventJson("/", w => JsonTree.Write(w, Node.Get(change.RootAfter, location.Keys))));
                continue;
            }
            var below = change.Entries.Where(e => e.Path.IsAtOrBelow(location) && e.Path.Count > location.Count).ToList();
            if (below.Count > 0)
                subscription.Send("patch", EventJson("/",
                    w => WriteEntries(w, below.Select(e => (e.Path.RelativeTo(location)[1..], e.Value)))));
        }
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
                subscription.Events.Writer.TryComplete();
            subscriptions.Clear();
        }
        store.Dispose();
    }
}
