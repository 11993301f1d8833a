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
    // Groups whose commits may be on their way at once; more only queue at the server behind the instance's row.
    private const int MaxInFlight = 4;

    private readonly ITreeStore store;
    // A null item asks the writer to look for other nodes' changes.
    private readonly Channel<WriteRequest?> queue = Channel.CreateUnbounded<WriteRequest?>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object publishGate = new();
    private readonly List<Subscription> subscriptions = [];
    // Callers waiting for the published tree to reach a change number another node committed.
    private readonly List<(long Change, TaskCompletionSource Reached)> waiters = [];
    private long published;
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
        published = store.Seen;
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
    /// Ends once the published tree holds change <paramref name="change"/> of a shared store, so a read here sees a
    /// write another node committed; the writer is told to look for it at once rather than at the next notification.
    /// </summary>
    public Task CaughtUpAsync(long change)
    {
        lock (publishGate)
        {
            if (published >= change)
                return Task.CompletedTask;
            var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((change, reached));
            OthersWrote();
            return reached.Task;
        }
    }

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

    /// <summary>
    /// Takes queued writes in groups and sends each group's commit; on a store that can pipeline, the next group is
    /// applied on top of the ones still on their way and sent before they end. Groups are answered and published
    /// strictly in the order they were sent, each only once the store has made it durable.
    /// </summary>
    private void WriteLoop()
    {
        var sent = new Queue<SentGroup>();
        SentGroup? newest = null;
        var othersWrote = false;
        while (true)
        {
            while (sent.TryPeek(out var oldest) && oldest.Commit.IsCompleted)
            {
                sent.Dequeue();
                if (oldest.Commit.IsCompletedSuccessfully)
                    Finish(oldest);
                else
                    Recover(oldest, sent);
            }
            if (sent.Count == 0)
                newest = null;
            var canSend = newest is null || (sent.Count < MaxInFlight && newest.Batch is { CanBeFollowed: true });
            if (canSend && TakeGroup(ref othersWrote) is { Count: > 0 } group)
            {
                newest = Send(group, newest);
                sent.Enqueue(newest);
            }
            else if (sent.Count > 0)
            {
                WaitFor(sent.Peek().Commit, canSend);
            }
            else if (othersWrote)
            {
                othersWrote = false;
                CatchUp();
            }
#pragma warning disable RS0030 // the writer owns a thread of its own, which may block
            else if (!queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
#pragma warning restore RS0030
            {
                return;
            }
        }
    }

    /// <summary>The queued writes, up to a group's size; a notice of other nodes' writes only matters without any (a group catches up by itself).</summary>
    private List<WriteRequest> TakeGroup(ref bool othersWrote)
    {
        var group = new List<WriteRequest>();
        while (group.Count < MaxGroup && queue.Reader.TryRead(out var request))
        {
            if (request is null)
                othersWrote = true;
            else
                group.Add(request);
        }
        if (group.Count > 0)
            othersWrote = false;
        return group;
    }

    /// <summary>Until the oldest group's commit ends, or, when another group may be sent, a write comes.</summary>
    private void WaitFor(Task oldest, bool orWrite)
    {
#pragma warning disable RS0030 // the writer owns a thread of its own, which may block
        if (orWrite && !queue.Reader.Completion.IsCompleted)
            Task.WaitAny(oldest, queue.Reader.WaitToReadAsync().AsTask());
        else
            Task.WaitAny(oldest);
#pragma warning restore RS0030
    }

    /// <summary>Applies a group on top of <paramref name="after"/> (or the published tree) and starts its commit.</summary>
    private SentGroup Send(List<WriteRequest> group, SentGroup? after)
    {
        ITreeBatch? batch = null;
        try
        {
            batch = after is null ? store.Begin() : store.BeginAfter(after.Batch!);
            if (batch.Missed is { } missed)
                Publish(missed);
            var (outcomes, tree) = Apply(group, after is null ? Root : after.Tree, batch);
            return new SentGroup(group, outcomes, tree, batch, batch.CommitAsync(ChangesOf(outcomes)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new SentGroup(group, [], null, batch, Task.FromException(e));
        }
    }

    /// <summary>
    /// The oldest group's commit failed. The ones sent after it were claimed against the number it was to leave, so
    /// they end too, nearly always refused; any that committed shows that every one before it did. The rest run
    /// again on the published tree, in order: as one locked group when another node had moved the instance, else
    /// the first as its failure asks and the others after it.
    /// </summary>
    private void Recover(SentGroup failed, Queue<SentGroup> sent)
    {
        List<SentGroup> groups = [failed, .. sent];
        sent.Clear();
        foreach (var group in groups)
        {
#pragma warning disable RS0030 // the writer owns a thread of its own, which may block
            Task.WaitAny(group.Commit);
#pragma warning restore RS0030
        }
        var committed = groups.FindLastIndex(g => g.Commit.IsCompletedSuccessfully);
        foreach (var group in groups.Take(committed + 1))
            Finish(group);
        var rest = groups.Skip(committed + 1).ToList();
        if (rest.Count == 0)
            return;
        foreach (var group in rest)
            group.Batch?.Dispose();
        var first = rest[0].Commit.Exception!.InnerException!;
        if (first is StaleGroupException)
        {
            Retry([.. rest.SelectMany(g => g.Requests)], first, oneByOne: false);
            return;
        }
        Retry(rest[0].Requests, first, oneByOne: false);
        foreach (var group in rest.Skip(1))
            ApplyGroup(group.Requests);
    }

    private void Finish(SentGroup group)
    {
        group.Batch?.Dispose();
        Publish(group.Outcomes, group.Tree, group.Batch?.Leaves ?? 0);
    }

    private void CatchUp()
    {
        try
        {
            if (store.CatchUp() is { } catchUp)
            {
                Publish(catchUp);
            }
            else
            {
                // Nothing new: whoever waits for a number this node already holds can go on.
                lock (publishGate)
                    Reached(store.Seen);
            }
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
                Reached(catchUp.Through);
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
            Reached(catchUp.Through);
        }
    }

    /// <summary>Under the publish gate: the published tree now holds <paramref name="change"/>.</summary>
    private void Reached(long change)
    {
        if (change <= published)
            return;
        published = change;
        for (var i = waiters.Count - 1; i >= 0; i--)
        {
            if (waiters[i].Change <= change)
            {
                waiters[i].Reached.TrySetResult();
                waiters.RemoveAt(i);
            }
        }
    }

    /// <summary>Applies and commits one group on the published tree, waiting for the store: the way a failed group runs again.</summary>
    private void ApplyGroup(List<WriteRequest> group, bool oneByOne = false)
    {
        List<Outcome> outcomes;
        Node? tree;
        long change;
        try
        {
            using var batch = store.Begin(oneByOne);
            if (batch.Missed is { } missed)
                Publish(missed);
            (outcomes, tree) = Apply(group, Root, batch);
            batch.Commit(ChangesOf(outcomes));
            change = batch.Leaves;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Retry(group, e, oneByOne);
            return;
        }
        Publish(outcomes, tree, change);
    }

    private void Retry(List<WriteRequest> group, Exception failure, bool oneByOne)
    {
        switch (failure)
        {
            case StaleGroupException:
                // Nothing of the group was kept, and nobody was answered: the store's next batch starts locked and caught up.
                ApplyGroup(group, oneByOne);
                break;
            case OneByOneRetryException when !oneByOne:
                // Nothing of the group was kept: again, each request in its own savepoint, so only the refused one fails.
                ApplyGroup(group, oneByOne: true);
                break;
            default:
                // The commit itself failed (a full disk, a lost file): nothing of the group was published, and the
                // durable state is the one before it.
                logger.LogError(failure, "Database {Name}: a group of {Count} writes could not be committed", Name, group.Count);
                foreach (var request in group)
                    request.Complete(new WriteResult(500, "The write could not be stored."));
                break;
        }
    }

    private (List<Outcome> Outcomes, Node? Tree) Apply(List<WriteRequest> group, Node? tree, ITreeBatch batch)
    {
        var outcomes = new List<Outcome>(group.Count);
        foreach (var request in group)
        {
            var (result, change, next) = ApplyIsolated(request, tree, batch);
            tree = next;
            outcomes.Add(new Outcome(request, result, change));
        }
        return (outcomes, tree);
    }

    private static List<StoredChange> ChangesOf(List<Outcome> outcomes) =>
        [.. outcomes.Where(o => o.Change is not null).Select(o => new StoredChange(o.Change!.BasePath, o.Change.IsUpdate, o.Change.Entries))];

    /// <summary>
    /// A committed group: its tree becomes the published one, its changes go to the streams, and its writers get their
    /// answers, with the change number it left.
    /// </summary>
    private void Publish(List<Outcome> outcomes, Node? tree, long change)
    {
        lock (publishGate)
        {
            Volatile.Write(ref root, tree);
            foreach (var outcome in outcomes)
            {
                if (outcome.Change is not null)
                    Notify(outcome.Change);
            }
            WakeStreams();
            Reached(change);
        }
        foreach (var outcome in outcomes)
            outcome.Request.Complete(change == 0 ? outcome.Result : outcome.Result with { Change = change });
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

    private sealed record Outcome(WriteRequest Request, WriteResult Result, Change? Change);

    /// <summary>A group whose commit was started: what it answers and publishes once <see cref="Commit"/> ends well.</summary>
    private sealed record SentGroup(List<WriteRequest> Requests, List<Outcome> Outcomes, Node? Tree, ITreeBatch? Batch, Task Commit);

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
