namespace BellowDash.Backend.Hosting;

/// <summary>Where the backend keeps its data.</summary>
public enum StoreKind
{
    /// <summary>SQLite files in the data folder: one process owns them (the embedded backend, a single node).</summary>
    Sqlite,

    /// <summary>One PostgreSQL database, shared by every node that names it.</summary>
    Postgres,
}
