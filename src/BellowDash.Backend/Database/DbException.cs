namespace BellowDash.Backend.Database;

/// <summary>A refused request: the status to answer and the message for the {"error": ...} body.</summary>
internal sealed class DbException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static DbException BadRequest(string message) => new(400, message);

    public static DbException PermissionDenied() => new(401, "Permission denied");
}
