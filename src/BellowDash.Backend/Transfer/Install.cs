using BellowDash.Backend.Analytics;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace BellowDash.Backend.Transfer;

/// <summary>
/// Every store of one install, opened directly rather than through a serving backend: the database instances, the
/// sign-in service's accounts, the platform's, the development provider's, the analytics events and the secrets.
/// </summary>
internal sealed class Install : IAsyncDisposable
{
    private readonly AccountStore accounts;
    private readonly ConnectStore connect;
    private readonly DevAccountStore devAccounts;
    private readonly AnalyticsStore analytics;

    private readonly PostgresStorage? postgres;

    private Install(BackendOptions options)
    {
        postgres = options.Store == StoreKind.Postgres ? new PostgresStorage(options.PostgresConnectionString!) : null;
        var stores = new StoreLocation(options.DataDirectory, postgres);
        // An import writes whole instances at once; the limits guard against players, not against the operator.
        Databases = new DatabaseRegistry(options with { Limits = Unlimited }, NullLogger<DatabaseInstance>.Instance, postgres);
        var hasher = new PasswordHasher(1, 1, TimeSpan.FromSeconds(5));
        accounts = AccountStore.Open(stores, options.Time, hasher);
        connect = ConnectStore.Open(stores, options.Time);
        devAccounts = DevAccountStore.Open(stores, hasher, options.Time);
        analytics = AnalyticsStore.Open(stores);
        Secrets = stores.Secrets();
        SigningKeyPem = options.SigningKeyPem;
    }

    public static readonly WriteLimits Unlimited = new()
    {
        MaxRequestBytes = long.MaxValue,
        MaxStringBytes = int.MaxValue,
        MaxLeavesPerWrite = int.MaxValue,
        MaxPlayerDataBytes = long.MaxValue,
    };

    /// <summary>The secrets a move carries; without them the players' tokens would no longer verify.</summary>
    public static readonly IReadOnlyList<string> SecretNames =
        [SigningKey.SecretName, AdminSecret.SecretName, DevProviderKey.KeyName, DevProviderKey.PlatformSecretName];

    public DatabaseRegistry Databases { get; }

    public ISecretStore Secrets { get; }

    /// <summary>The signing key given as a setting, which takes the place of the stored one.</summary>
    public string? SigningKeyPem { get; }

    /// <summary>Each store's tables under the name the export file gives them.</summary>
    public IReadOnlyList<(string Name, SqlTables Tables, IReadOnlyList<TableShape> Shapes)> TableSets =>
    [
        ("auth", accounts.Tables, AccountStore.Shapes),
        ("connect", connect.Tables, ConnectStore.Shapes),
        ("devidp", devAccounts.Tables, DevAccountStore.Shapes),
        ("analytics", analytics.Tables, AnalyticsStore.Shapes),
    ];

    public static Install Open(BackendOptions options) => new(options);

    public async ValueTask DisposeAsync()
    {
        await Databases.DisposeAsync();
        accounts.Dispose();
        connect.Dispose();
        devAccounts.Dispose();
        analytics.Dispose();
        (Secrets as IDisposable)?.Dispose();
        postgres?.Dispose();
    }
}
