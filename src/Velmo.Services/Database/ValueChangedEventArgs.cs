namespace Velmo.Services.Database;

/// <summary>A value event: the new snapshot, or the error that stopped the listener.</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    public DatabaseError? DatabaseError { get; } = error;
}
