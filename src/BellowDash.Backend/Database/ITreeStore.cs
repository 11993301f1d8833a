namespace BellowDash.Backend.Database;

/// <summary>Durable storage of one database instance's tree, written in transactions of whole groups of requests.</summary>
internal interface ITreeStore : IDisposable
{
    /// <summary>The stored tree; throws <see cref="Hosting.DamagedDataException"/> when what is stored cannot be read.</summary>
    Node? LoadTree();

    /// <summary>Starts a transaction; its writes become durable at <see cref="ITreeBatch.Commit"/>.</summary>
    ITreeBatch Begin();

    /// <summary>
    /// As <see cref="Begin()"/>; <paramref name="oneByOne"/> asks for each request's writes to reach the store as they
    /// are made, after the batch's commit threw <see cref="OneByOneRetryException"/>.
    /// </summary>
    ITreeBatch Begin(bool oneByOne) => Begin();

    /// <summary>
    /// Starts a batch to commit after <paramref name="previous"/>, whose commit is still on its way, building on its
    /// writes; only for a batch whose <see cref="ITreeBatch.CanBeFollowed"/> says so. Should the previous one fail,
    /// this one fails too, and keeps nothing.
    /// </summary>
    ITreeBatch BeginAfter(ITreeBatch previous) => throw new NotSupportedException("This store commits one batch at a time.");

    /// <summary>The change number of the tree loaded or caught up last; 0 on a store that numbers no changes.</summary>
    long Seen => 0;

    /// <summary>Writes other processes committed since this one loaded or last caught up; null when there are none (always, for a store only this process writes).</summary>
    TreeCatchUp? CatchUp() => null;
}
