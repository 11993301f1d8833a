namespace Velmo.Services.Auth;

/// <summary>Picks the system's credential store, or an owner-only folder under the user's data folder where there is none.</summary>
public static class CredentialStores
{
    public static ICredentialStore CreateDefault(string application)
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        var files = new FileCredentialStore(Path.Combine(data, application, "credentials"));
        return SecretToolCredentialStore.IsAvailable() ? new FallbackCredentialStore(new SecretToolCredentialStore(application), files) : files;
    }
}
