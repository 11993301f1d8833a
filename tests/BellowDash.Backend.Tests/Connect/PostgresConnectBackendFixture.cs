using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Connect;

/// <summary>The development provider's backend on a PostgreSQL database of its own.</summary>
public sealed class PostgresConnectBackendFixture() : ConnectBackendFixture(StoreKind.Postgres), INeedsPostgres;
