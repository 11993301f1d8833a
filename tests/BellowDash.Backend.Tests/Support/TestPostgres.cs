using BellowDash.TestSupport.Postgres;
using Npgsql;

namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// The PostgreSQL server of this test run: the one BELLOWDASH_TEST_POSTGRES names (CI starts one), else a throw-away
/// cluster started here once and removed when the run ends. Each test gets a database of its own on it
/// (<see cref="CreateDatabaseAsync"/>).
/// </summary>
public static class TestPostgres
{
    public const string Variable = "BELLOWDASH_TEST_POSTGRES";

    private static readonly Lazy<Task<string>> Server = new(StartAsync);

    /// <summary>Why PostgreSQL cases cannot run here, or null when they can; cheap enough for test discovery.</summary>
    public static string? Unavailable { get; } =
        string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable))
            ? PostgresBinaries.Unavailable($"set {Variable} to a server's connection string")
            : null;

    /// <summary>A new, empty database, dropped when disposed.</summary>
    public static async Task<TestDatabase> CreateDatabaseAsync()
    {
        var server = await Server.Value;
        var name = "bd_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        return new TestDatabase(server, name);
    }

    // The cluster lives as long as the test host; its watchdog removes it once the host is gone.
    private static async Task<string> StartAsync()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            return given;
        }

        if (Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        var cluster = await PostgresCluster.StartAsync();
        return cluster.ConnectionString();
    }
}
