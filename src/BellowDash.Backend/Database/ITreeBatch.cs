namespace BellowDash.Backend.Database;

/// <summary>One transaction of a tree store: the writes of a group of requests, each inside its own savepoint.</summary>
internal interface ITreeBatch : IDisposable
{
    /// <summary>
    /// Replaces the value at <paramref name="path"/>. <paramref name="before"/> is the whole tree before this write, so
    /// the store knows what it holds at, below and above the path without reading it back.
    /// </summary>
    void Replace(DbPath path, Node? value, Node? before);

    /// <summary>Marks the start of one request's writes, so a failure part-way can take back that request alone.</summary>
    void Mark();

    void KeepSinceMark();

    void UndoSinceMark();

    /// <summary>
    /// Writes other processes committed before this batch began; they come before the batch's own writes and must be
    /// applied first. Null for a store only this process writes.
    /// </summary>
    TreeCatchUp? Missed => null;

    /// <summary>Makes the batch durable; only then may its writes be acknowledged.</summary>
    void Commit();

    /// <summary>Commits, logging <paramref name="changes"/> for the other processes on a shared store.</summary>
    void Commit(IReadOnlyList<StoredChange> changes) => Commit();

    /// <summary>As <see cref="Commit(IReadOnlyList{StoredChange})"/>, ending when the store has made the batch durable.</summary>
    Task CommitAsync(IReadOnlyList<StoredChange> changes)
    {
        Commit(changes);
        return Task.CompletedTask;
    }

    /// <summary>The instance's change number once this batch has committed; 0 on a store that numbers no changes.</summary>
    long Leaves => 0;

    /// <summary>Whether, once its commit has started, a next batch may begin (<see cref="ITreeStore.BeginAfter"/>) before it ends.</summary>
    bool CanBeFollowed => false;
}
