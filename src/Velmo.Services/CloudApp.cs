using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace Velmo.Services;

/// <summary>
/// The cloud app in use: one sign-in client and one database client per address, all sharing the signed-in
/// user's tokens. The host configures it once at start (with the embedded backend or a configured one). The app
/// follows the flow of control that configured it (and the tasks and threads started from there), so two games in
/// one process, as parallel tests run them, each use their own.
/// </summary>
public sealed class CloudApp : IDisposable
{
    private static readonly AsyncLocal<CloudApp?> InUse = new();
    private readonly Dictionary<string, DatabaseClient> databases = new(StringComparer.Ordinal);
    private readonly Lazy<AuthClient> auth;

    private CloudApp(CloudOptions options)
    {
        Options = options;
        auth = new Lazy<AuthClient>(() => new AuthClient(options.Auth, options.Credentials, time: options.Time));
    }

    /// <summary>The configured app, or null before <see cref="Configure"/>.</summary>
    public static CloudApp? DefaultInstance => InUse.Value;

    public CloudOptions Options { get; }

    public AuthClient Auth => auth.Value;

    /// <summary>Sets up (or replaces) the cloud app in use.</summary>
    public static CloudApp Configure(CloudOptions options)
    {
        var app = new CloudApp(options);
        InUse.Value?.Dispose();
        InUse.Value = app;
        return app;
    }

    /// <summary>Forgets and closes the configured app (shutdown).</summary>
    public static void Reset()
    {
        InUse.Value?.Dispose();
        InUse.Value = null;
    }

    /// <summary>Completes on a worker thread: available once the app is configured.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => DefaultInstance is null ? DependencyStatus.UnavailableOther : DependencyStatus.Available);

    /// <summary>The database at <paramref name="url"/>, or the default database for an empty address.</summary>
    public DatabaseClient GetDatabase(string? url = null)
    {
        var address = string.IsNullOrEmpty(url) ? Options.DefaultDatabaseUrl.AbsoluteUri : url;
        lock (databases)
        {
            if (!databases.TryGetValue(address, out var client))
                databases[address] = client = new DatabaseClient(new Uri(address), Auth, time: Options.Time);
            return client;
        }
    }

    public void Dispose()
    {
        lock (databases)
        {
            foreach (var client in databases.Values)
                client.Dispose();
            databases.Clear();
        }
        if (auth.IsValueCreated)
            auth.Value.Dispose();
    }
}
