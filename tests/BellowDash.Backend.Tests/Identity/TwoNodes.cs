using System.Security.Cryptography;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>
/// Two backends, each with its own data folder, started at the same moment on one fresh PostgreSQL database. The test
/// provider has an id of its own, so the development provider stays on beside it.
/// </summary>
public sealed class TwoNodes : IAsyncLifetime, INeedsPostgres
{
    public const string ProviderIssuer = "https://idp.test";
    public const string ProviderAudience = "bellow-dash-desktop";

    private readonly RSA providerKey = RSA.Create(2048);
    private readonly List<string> folders = [];
    private TestDatabase database = null!;

    public RunningBackend A { get; private set; } = null!;

    public RunningBackend B { get; private set; } = null!;

    public string FolderOf(RunningBackend node) => folders[node == A ? 0 : 1];

    public async Task InitializeAsync()
    {
        database = await TestPostgres.CreateDatabaseAsync();
        var started = await Task.WhenAll(Task.Run(() => StartAsync()), Task.Run(() => StartAsync()));
        (A, B) = (started[0], started[1]);
    }

    private Task<RunningBackend> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bd-two-nodes-" + Guid.NewGuid().ToString("N"));
        lock (folders)
            folders.Add(folder);
        return BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = folder,
            Store = StoreKind.Postgres,
            PostgresConnectionString = database.ConnectionString,
            TrustedProviders =
            [
                TrustedProvider.WithKeys("test.idp", [ProviderIssuer], [ProviderAudience], new Dictionary<string, RSA> { ["test-key"] = providerKey }),
            ],
        });
    }

    public string ProviderToken(string subject)
    {
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds();
        return Jwt.Sign(providerKey, "test-key", new Dictionary<string, object?>
        {
            ["iss"] = ProviderIssuer, ["aud"] = ProviderAudience, ["sub"] = subject, ["email"] = subject + "@example.org", ["iat"] = now, ["exp"] = now + 3600,
        });
    }

    public async Task DisposeAsync()
    {
        await A.DisposeAsync();
        await B.DisposeAsync();
        await database.DisposeAsync();
        foreach (var folder in folders)
            TempFolder.Delete(folder);
    }
}
