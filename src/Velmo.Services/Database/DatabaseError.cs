namespace Velmo.Services.Database;

/// <summary>Why a listener stopped or a request was refused, as the database said it.</summary>
public sealed class DatabaseError(int code, string message)
{
    public const int PermissionDenied = -3;
    public const int Disconnected = -4;
    public const int ExpiredToken = -6;
    public const int InvalidToken = -7;
    public const int MaxRetries = -8;
    public const int NetworkError = -24;
    public const int WriteCanceled = -25;
    public const int UnknownError = -999;

    public int Code { get; } = code;

    public string Message { get; } = message;

    public DatabaseException ToException() => new(this);

    public override string ToString() => $"{Message} ({Code})";
}
