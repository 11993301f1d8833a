using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Transfer;

/// <summary>Fresh PostgreSQL databases on demand, all dropped when the test class is done.</summary>
public sealed class PostgresDatabases : IAsyncLifetime, INeedsPostgres
{
    private readonly List<TestDatabase> made = [];

    public async Task<string> NewAsync()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        lock (made)
            made.Add(database);
        return database.ConnectionString;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var database in made)
            await database.DisposeAsync();
    }
}
