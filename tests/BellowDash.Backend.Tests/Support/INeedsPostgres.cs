namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// Marks a fixture that runs on PostgreSQL: the <see cref="StoreFactAttribute"/> and <see cref="StoreTheoryAttribute"/>
/// tests of a class that uses one are skipped, with what to install, where no PostgreSQL server can be had.
/// </summary>
public interface INeedsPostgres;
