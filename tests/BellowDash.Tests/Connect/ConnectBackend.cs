/*
 * Runs one backend for a group of tests and lets them write and read its databases over HTTP.
 * xUnit awaits the start before the first test and the disposal after the last.
 */
using System.Text;
using BellowDash.Backend.Hosting;

namespace BellowDash.Tests.Connect;

/// <summary>A real backend on loopback with the account platform and the development identity provider.</summary>
public sealed class ConnectBackend : IAsyncLifetime
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The random suffix keeps runs apart. Devices under test also put their credential folders
    /// here, so they are deleted with it.
    /// </summary>
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "bd-connect-game-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has finished.
    /// </summary>
    public RunningBackend Backend { get; private set; } = null!;

    public Uri BaseAddress => Backend.BaseAddress;

    public async Task InitializeAsync() => Backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = DataDirectory });

    public async Task DisposeAsync()
    {
        // The server stops first, so it no longer uses the folder being deleted.
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }

    public Uri DatabaseUrl(string dbKey) => Backend.DatabaseUrl(dbKey);

    public async Task PutAsync(string dbKey, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Http.PutAsync(Address(dbKey, path), content);
        // The response body becomes the failure message.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> ReadAsync(string dbKey, string path) => await Http.GetStringAsync(Address(dbKey, path));

    private Uri Address(string dbKey, string path)
    {
        // The secret is read from the backend's data folder for each request.
        var secret = File.ReadAllText(Path.Combine(DataDirectory, "keys", "admin-secret")).Trim();
        // Trimming keeps the path relative to the database URL: "/a/b/" becomes "a/b.json".
        return new Uri(DatabaseUrl(dbKey), path.Trim('/') + ".json?auth=" + Uri.EscapeDataString(secret));
    }
}
