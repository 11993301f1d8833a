using BellowDash.Backend.Storage;
using BellowDash.Backend.Tests.Support;
using Npgsql;

namespace BellowDash.Backend.Tests.Storage;

/// <summary>Schema steps on a shared PostgreSQL database: each runs once, however many nodes start at the same moment.</summary>
public sealed class PostgresStorageTests : IClassFixture<PostgresServer>
{
    private static readonly string[] Steps =
    [
        "CREATE TABLE widgets (id bigint PRIMARY KEY)",
        "INSERT INTO widgets VALUES (1)",
        "ALTER TABLE widgets ADD COLUMN name text",
    ];

    [StoreFact]
    public async Task Nodes_starting_together_run_each_step_once_and_a_later_start_adds_only_the_new_steps()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() =>
        {
            using var storage = new PostgresStorage(database.ConnectionString);
            storage.EnsureSchema("widgets", Steps[..2]);
        })));
        using (var later = new PostgresStorage(database.ConnectionString))
            later.EnsureSchema("widgets", Steps);

        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*), count(name) FROM widgets", connection);
        await using var reader = await count.ExecuteReaderAsync();
        await reader.ReadAsync();
        Assert.Equal((1L, 0L), (reader.GetInt64(0), reader.GetInt64(1)));
    }

    [StoreFact]
    public async Task A_database_set_up_by_a_newer_backend_is_refused_rather_than_guessed_at()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = new PostgresStorage(database.ConnectionString);
        storage.EnsureSchema("widgets", Steps);

        var refused = Assert.Throws<InvalidOperationException>(() => storage.EnsureSchema("widgets", Steps[..1]));
        Assert.Contains("newer backend", refused.Message);
    }

    [Theory]
    [InlineData("Host=x;Passwrd=hunter2secret")]
    [InlineData("Host=x;Password=a;hunter2secret")]
    [InlineData("Host=x;Port=hunter2secret")]
    public void A_connection_string_it_cannot_read_is_refused_without_quoting_it(string connection)
    {
        var refused = Assert.Throws<StoreUnavailableException>(() => new PostgresStorage(connection));
        Assert.DoesNotContain("hunter2", refused.ToString());
    }
}
