using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Support;

/// <summary>A backend on loopback whose sign-in asks for an API key, as a shared deployment may.</summary>
public sealed class KeyedBackendFixture : IAsyncLifetime
{
    public const string ApiKey = "test-api-key";

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "bd-keyed-tests-" + Guid.NewGuid().ToString("N"));

    public RunningBackend Backend { get; private set; } = null!;

    public BackendOptions Options => (BackendOptions)Backend.Services.GetService(typeof(BackendOptions))!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromMinutes(2) };

    public async Task InitializeAsync() =>
        Backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = DataDirectory, ApiKey = ApiKey });

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        Http.Dispose();
        TempFolder.Delete(DataDirectory);
    }
}
