namespace BellowDash.Backend.Database;

/// <summary>One location and the value written there (null removes it); <see cref="Key"/> is the update body's key.</summary>
internal sealed record WriteEntry(DbPath Path, string Key, Node? Value);
