namespace BellowDash.Backend.Database;

internal sealed record WriteResult(int Status, string? Error = null, Node? Current = null, string? ETag = null,
    IReadOnlyList<WriteEntry>? Written = null);
