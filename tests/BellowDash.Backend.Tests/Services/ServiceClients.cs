using BellowDash.Backend.Tests.Support;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Services;

/// <summary>A signed-in guest with a database client on one instance of the fixture's backend.</summary>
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

    public void Dispose()
    {
        Database.Dispose();
        Auth.Dispose();
    }
}
