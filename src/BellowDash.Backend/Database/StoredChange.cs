namespace BellowDash.Backend.Database;

/// <summary>One applied write as a shared store logs it for the other nodes: where it was made and what it left there.</summary>
internal sealed record StoredChange(DbPath BasePath, bool IsUpdate, IReadOnlyList<WriteEntry> Entries);
