using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>A location in the database: reads, writes, transactions and listeners there.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(DatabaseClient client, IReadOnlyList<string> keys) : base(client, keys, new QuerySpec())
    {
    }

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key => Keys.Count == 0 ? null : Keys[^1];

    public DatabaseReference? Parent => Keys.Count == 0 ? null : new DatabaseReference(Client, Keys.Take(Keys.Count - 1).ToArray());

    public DatabaseReference Root => Client.RootReference;

    /// <summary>The location at a relative slash-separated path (leading, trailing and double slashes are ignored).</summary>
    public DatabaseReference Child(string path) =>
        new(Client, [.. Keys, .. JsonValues.Split(path)]);

    /// <summary>A new child location under a fresh, time-ordered key. Nothing is written.</summary>
    public DatabaseReference Push() => Child(Client.PushIds.Next());

    public Task SetValueAsync(object? value) => WriteAsync(HttpMethod.Put, JsonValues.ToJson(value));

    /// <summary>Writes JSON text as it is (null or empty text removes the value).</summary>
    public Task SetRawJsonValueAsync(string? json) =>
        WriteAsync(HttpMethod.Put, string.IsNullOrEmpty(json) ? "null" : json);

    /// <summary>One multi-path update: each key is a path below this location; all entries are written or none.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object> update)
    {
        var body = new JsonObject();
        foreach (var (path, value) in update)
            body[string.Join('/', JsonValues.Split(path))] = JsonValues.ToNode(value);
        return WriteAsync(HttpMethod.Patch, body.ToJsonString());
    }

    public Task RemoveValueAsync() => WriteAsync(HttpMethod.Delete, null);

    private async Task WriteAsync(HttpMethod method, string? body)
    {
        var response = await Client.SendAsync(method, Keys, body, "print=silent").ConfigureAwait(false);
        if (response.Status is not (200 or 204))
            throw DatabaseClient.ErrorOf(response).ToException();
    }

    /// <summary>
    /// Runs <paramref name="update"/> on the current value and writes its result only if nobody wrote in between;
    /// otherwise runs it again on the newer value. The task gives the committed value (or the current one after an abort).
    /// </summary>
    public async Task<DataSnapshot> RunTransaction(Func<MutableData, TransactionResult> update)
    {
        var etagHeader = new Dictionary<string, string> { ["X-Firebase-ETag"] = "true" };
        var read = await Client.SendAsync(HttpMethod.Get, Keys, null, null, etagHeader).ConfigureAwait(false);
        if (read.Status != 200 || read.ETag is null)
            throw DatabaseClient.ErrorOf(read).ToException();
        var (current, etag) = (JsonValues.Parse(read.Body), read.ETag);
        for (var attempt = 0; attempt <= Client.MaxTransactionRetries; attempt++)
        {
            var result = update(new MutableData(Key, current?.DeepClone()));
            if (!result.IsSuccess)
                return new DataSnapshot(this, current);
            var headers = new Dictionary<string, string> { ["if-match"] = etag };
            var write = result.Value is null
                ? await Client.SendAsync(HttpMethod.Delete, Keys, null, null, headers).ConfigureAwait(false)
                : await Client.SendAsync(HttpMethod.Put, Keys, result.Value.ToJsonString(), null, headers).ConfigureAwait(false);
            if (write.Status == 200)
                return new DataSnapshot(this, JsonValues.Parse(write.Body));
            if (write.Status != 412 || write.ETag is null)
                throw DatabaseClient.ErrorOf(write).ToException();
            (current, etag) = (JsonValues.Parse(write.Body), write.ETag);
            // Exponential back-off with full jitter spreads contenders out so each round lets several commit.
            await Task.Delay(Random.Shared.Next(0, 2 << Math.Min(attempt, 6))).ConfigureAwait(false);
        }
        throw new DatabaseError(DatabaseError.MaxRetries, "The transaction was retried too many times.").ToException();
    }

    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Client.Listen(Keys, this).AddValue(value);
        remove => Client.Existing(Keys)?.RemoveValue(value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => Client.Listen(Keys, this).AddChild(ChildEvent.Added, value);
        remove => Client.Existing(Keys)?.RemoveChild(ChildEvent.Added, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add => Client.Listen(Keys, this).AddChild(ChildEvent.Changed, value);
        remove => Client.Existing(Keys)?.RemoveChild(ChildEvent.Changed, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildRemoved
    {
        add => Client.Listen(Keys, this).AddChild(ChildEvent.Removed, value);
        remove => Client.Existing(Keys)?.RemoveChild(ChildEvent.Removed, value);
    }

    /// <summary>Raised only for ordered queries in the hosted service; a plain location never reorders its children.</summary>
    public event EventHandler<ChildChangedEventArgs> ChildMoved
    {
        add => Client.Listen(Keys, this).AddChild(ChildEvent.Moved, value);
        remove => Client.Existing(Keys)?.RemoveChild(ChildEvent.Moved, value);
    }

    public override string ToString() => new Uri(Client.Url, Path).AbsoluteUri;
}
