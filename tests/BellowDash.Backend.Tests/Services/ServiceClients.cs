using BellowDash.Backend.Tests.Support;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Services;

/// <summary>A signed-in player (a guest unless made otherwise) with a database client on one instance of the fixture's backend.</summary>
internal sealed class ServiceClients : IDisposable
{
    private ServiceClients(AuthClient auth, DatabaseClient database, string credentialFolder)
    {
        Auth = auth;
        Database = database;
        CredentialFolder = credentialFolder;
    }

    public AuthClient Auth { get; }

    public DatabaseClient Database { get; }

    public string CredentialFolder { get; }

    public string Uid => Auth.CurrentUser!.UserId;

    public static async Task<ServiceClients> GuestAsync(BackendFixture backend, string dbKey)
    {
        var folder = Path.Combine(backend.DataDirectory, "client-" + Guid.NewGuid().ToString("N"));
        var auth = new AuthClient(AuthEndpoints.ForBackend(backend.Backend.BaseAddress), new FileCredentialStore(folder));
        await auth.SignInAnonymouslyAsync();
        return new ServiceClients(auth, new DatabaseClient(backend.Backend.DatabaseUrl(dbKey), auth), folder);
    }

    /// <summary>A player signed in with the identity of a new platform account, as the game does before writing the account tables.</summary>
    public static async Task<(ServiceClients Clients, string VelmoId)> PlatformPlayerAsync(BackendFixture backend, string dbKey)
    {
        var subject = "player-" + Guid.NewGuid().ToString("N");
        var velmoId = backend.PlatformAccount(subject);
        var folder = Path.Combine(backend.DataDirectory, "client-" + Guid.NewGuid().ToString("N"));
        var auth = new AuthClient(AuthEndpoints.ForBackend(backend.Backend.BaseAddress), new FileCredentialStore(folder));
        await auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(backend.ProviderToken(subject), null));
        return (new ServiceClients(auth, new DatabaseClient(backend.Backend.DatabaseUrl(dbKey), auth), folder), velmoId);
    }

    public void Dispose()
    {
        Database.Dispose();
        Auth.Dispose();
    }
}
