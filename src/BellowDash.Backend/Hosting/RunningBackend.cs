using BellowDash.Backend.Database;

namespace BellowDash.Backend.Hosting;

/// <summary>A started backend: its base address, and disposal that stops it and closes its files.</summary>
public sealed class RunningBackend(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    public Uri BaseAddress { get; } = baseAddress;

    public IServiceProvider Services => app.Services;

    /// <summary>The base address of the database instance for a database key such as "User3".</summary>
    public Uri DatabaseUrl(string dbKey) => DatabaseNames.UrlFor(BaseAddress, dbKey);

    public Uri TimeUrl => new(BaseAddress, "time");

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
