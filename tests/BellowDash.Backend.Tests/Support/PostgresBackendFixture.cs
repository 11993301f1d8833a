using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Support;

/// <summary>The test backend on a PostgreSQL database of its own.</summary>
public sealed class PostgresBackendFixture() : BackendFixture(StoreKind.Postgres), INeedsPostgres;
