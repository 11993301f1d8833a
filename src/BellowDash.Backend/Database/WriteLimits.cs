namespace BellowDash.Backend.Database;

/// <summary>Size limits on what one request may write.</summary>
public sealed record WriteLimits
{
    /// <summary>Largest request body accepted; a bigger one is refused with 413.</summary>
    public long MaxRequestBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Largest single string value, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 10 * 1024 * 1024;
}
