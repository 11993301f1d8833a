/*
 * Sends HTTP requests to the backend's database endpoint with the admin secret read from its data
 * directory, so tests can store or delete data a player may not touch.
 */
using System.Text;

namespace BellowDash.Tests.Records;

/// <summary>Writes and reads that bypass the rules, to lay out another player's data.</summary>
internal static class BackendAdmin
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task PutAsync(this CloudBackend cloud, string dbKey, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Http.PutAsync(Address(cloud, dbKey, path), content);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    public static async Task DeleteAsync(this CloudBackend cloud, string dbKey, string path)
    {
        using var response = await Http.DeleteAsync(Address(cloud, dbKey, path));
        Assert.True(response.IsSuccessStatusCode);
    }

    private static Uri Address(CloudBackend cloud, string dbKey, string path)
    {
        var secret = File.ReadAllText(Path.Combine(cloud.DataDirectory, "keys", "admin-secret")).Trim();
        // The slashes are trimmed because a leading one would resolve against the host root and
        // drop the database part, and a trailing one would put .json after an empty segment.
        return new Uri(cloud.DatabaseUrl(dbKey), path.Trim('/') + ".json?auth=" + Uri.EscapeDataString(secret));
    }
}
