namespace Velmo.Services;

/// <summary>
/// The text of a failed request: the HTTP stack's own message says only that sending failed, the socket's reason
/// (refused, reset, ended early) is in the exception it wraps, and a log without it cannot be told apart.
/// </summary>
public static class TransportFailure
{
    public static string Describe(Exception error)
    {
        var cause = error;
        while (cause.InnerException is { } inner)
            cause = inner;
        return ReferenceEquals(cause, error) || cause.Message == error.Message ? error.Message : error.Message + " (" + cause.Message + ")";
    }
}
