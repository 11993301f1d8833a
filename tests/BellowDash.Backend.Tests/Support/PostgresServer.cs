namespace BellowDash.Backend.Tests.Support;

/// <summary>Marks a test class as needing PostgreSQL; its tests make their own databases with <see cref="TestPostgres"/>.</summary>
public sealed class PostgresServer : INeedsPostgres;
