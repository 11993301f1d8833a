namespace Velmo.Services.Auth;

/// <summary>Picks the system's credential store, or an owner-only folder under the user's data folder where there is none.</summary>
public static class CredentialStores
{
    public static ICredentialStore CreateDefault(string application) =>
        CreateDefault(application, Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), application));

    /// <summary>The system store, with "credentials" under <paramref name="dataFolder"/> as the owner-only fallback.</summary>
    public static ICredentialStore CreateDefault(string application, string dataFolder)
    {
        var files = new FileCredentialStore(Path.Combine(dataFolder, "credentials"));
        return SecretToolCredentialStore.IsAvailable() ? new FallbackCredentialStore(new SecretToolCredentialStore(application), files) : files;
    }
}
