namespace BellowDash.Backend.Database;

/// <summary>
/// Size limits on what one request may write. The defaults sit far above what the game writes (tens of leaves, well
/// under a kilobyte per player) so that they only ever stop abuse.
/// </summary>
public sealed record WriteLimits
{
    /// <summary>Largest request body accepted; a bigger one is refused with 413.</summary>
    public long MaxRequestBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Largest single string value, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 10 * 1024 * 1024;

    /// <summary>Most leaves (primitive values) one player's write may hold; a bigger write is refused with 413 before it is queued.</summary>
    public int MaxLeavesPerWrite { get; init; } = 10_000;

    /// <summary>
    /// Largest size, in characters of keys and JSON values, of what a player keeps under its own uid in one database
    /// (its record, its ranking entry, its attendance record); a write that would pass it is refused with 413.
    /// </summary>
    public long MaxPlayerDataBytes { get; init; } = 1024 * 1024;
}
