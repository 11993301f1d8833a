using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// A backend on loopback over one store, with a data folder of its own and, on PostgreSQL, a fresh database of its
/// own; everything is removed with the fixture. What the backend is started with beyond that is the subclass's.
/// </summary>
public abstract class StoreBackendFixture(StoreKind store, string folderPrefix, HttpClient http) : IAsyncLifetime
{
    private TestDatabase? database;

    public StoreKind Store { get; } = store;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));

    public RunningBackend Backend { get; private set; } = null!;

    public HttpClient Http { get; } = http;

    public async Task InitializeAsync()
    {
        await PrepareDataAsync();
        if (Store == StoreKind.Postgres)
            database = await TestPostgres.CreateDatabaseAsync();
        Backend = await BackendHost.StartAsync(StartOptions() with
        {
            Store = Store,
            PostgresConnectionString = database?.ConnectionString,
        });
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        Http.Dispose();
        if (database is not null)
            await database.DisposeAsync();
        TempFolder.Delete(DataDirectory);
    }

    /// <summary>The backend's options on <see cref="DataDirectory"/>; the store and its database are set by the fixture.</summary>
    protected abstract BackendOptions StartOptions();

    /// <summary>Files the backend should find in its data folder when it starts.</summary>
    protected virtual Task PrepareDataAsync() => Task.CompletedTask;
}
