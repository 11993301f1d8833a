namespace Velmo.Services.Database;

/// <summary>A child event: the child's snapshot and the key before it, or the error that stopped the listener.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot? snapshot, string? previousChildName, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    public string? PreviousChildName { get; } = previousChildName;

    public DatabaseError? DatabaseError { get; } = error;
}
