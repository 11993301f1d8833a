using BellowDash.Backend.Hosting;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Auth;

namespace BellowDash.Desktop;

/// <summary>
/// The game's backend: the one named by --backend, or one started inside this process on 127.0.0.1 with a free port
/// and its data under the user data folder. Disposing stops the started one.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    private readonly RunningBackend? started;
    private readonly ICredentialStore credentials;
    private readonly string dataFolder;

    private BackendConnection(Uri address, RunningBackend? started, ICredentialStore credentials, string dataFolder)
    {
        Address = address;
        this.started = started;
        this.credentials = credentials;
        this.dataFolder = dataFolder;
    }

    public Uri Address { get; }

    public static BackendConnection Connect(LaunchOptions options)
    {
        var credentials = CredentialStores.CreateDefault("BellowDash", options.ResolvedDataFolder);
        if (options.BackendUrl is { } url)
            return new BackendConnection(url, null, credentials, options.ResolvedDataFolder);
        var backend = BackendHost.StartAsync(Path.Combine(options.ResolvedDataFolder, "backend")).GetAwaiter().GetResult();
        return new BackendConnection(backend.BaseAddress, backend, credentials, options.ResolvedDataFolder);
    }

    /// <summary>Points the running world's cloud configuration (database pairs, time endpoint, sign-in) at the backend.</summary>
    public void PointGame()
    {
        CloudConnection.PointAt(Address, credentials);

        // The platform sign-in's token belongs with the install's other secrets, under its data folder.
        GlobalAuthManager.CredentialStore = credentials;
        ServiceConnection.PointAt(Address, dataFolder);
        Log.Info("Backend " + Address);
    }

    public void Dispose()
    {
        ServiceConnection.Reset();
        started?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
