using BellowDash.Backend.Rules;

namespace BellowDash.Backend.Database;

/// <summary>One write waiting for the instance's writer: a set of one location or a multi-path update.</summary>
internal sealed class WriteRequest
{
    private readonly TaskCompletionSource<WriteResult> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WriteRequest(Caller caller, DbPath basePath, IReadOnlyList<WriteEntry> entries, bool isUpdate, string? ifMatch)
    {
        Caller = caller;
        BasePath = basePath;
        Entries = entries;
        IsUpdate = isUpdate;
        IfMatch = ifMatch;
    }

    public Caller Caller { get; }

    /// <summary>The request's location; for an update the entries' paths lie below it.</summary>
    public DbPath BasePath { get; }

    public IReadOnlyList<WriteEntry> Entries { get; }

    public bool IsUpdate { get; }

    /// <summary>When set, the write happens only if the value at <see cref="BasePath"/> still has this ETag.</summary>
    public string? IfMatch { get; }

    public Task<WriteResult> Result => completion.Task;

    public void Complete(WriteResult result) => completion.TrySetResult(result);

    /// <summary>Applies the write to <paramref name="current"/>; throws <see cref="DbException"/> when refused.</summary>
    public Node? Apply(Node? current, RuleSet rules, long nowMs, List<WriteEntry> resolved)
    {
        var next = current;
        foreach (var entry in Entries)
        {
            var value = ServerValue.Resolve(entry.Value, Node.Get(current, entry.Path.Keys), nowMs);
            resolved.Add(entry with { Value = value });
            next = Node.Set(next, entry.Path.Keys, value);
        }
        if (!Caller.IsAdmin)
        {
            foreach (var entry in resolved)
            {
                if (!rules.CanWrite(Caller.Auth, current, next, entry.Path, nowMs))
                    throw DbException.PermissionDenied();
            }
        }
        return next;
    }
}
