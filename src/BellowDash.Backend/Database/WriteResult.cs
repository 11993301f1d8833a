namespace BellowDash.Backend.Database;

/// <summary>A write's answer; <see cref="Change"/> is the instance's change number its group left (0 where changes are not numbered).</summary>
internal sealed record WriteResult(int Status, string? Error = null, Node? Current = null, string? ETag = null,
    IReadOnlyList<WriteEntry>? Written = null, long Change = 0);
