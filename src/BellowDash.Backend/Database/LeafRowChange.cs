namespace BellowDash.Backend.Database;

/// <summary>One change to the leaf rows of a SQLite tree store, held back until its group is committed.</summary>
internal readonly record struct LeafRowChange(LeafRowChange.Action What, string Path, string? Json = null)
{
    public enum Action
    {
        Upsert,
        DeleteExact,
        /// <summary>The row at the path and every row below it.</summary>
        DeleteBelow,
        DeleteAll,
    }
}
