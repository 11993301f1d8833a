namespace Velmo.Services.Database;

/// <summary>A failed database request; the task of the operation faults with it.</summary>
public sealed class DatabaseException(DatabaseError error) : Exception(error.Message)
{
    public DatabaseError Error { get; } = error;

    public int ErrorCode => Error.Code;
}
