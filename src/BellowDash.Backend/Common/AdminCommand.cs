using System.Net.Http.Headers;
using System.Text;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Common;

/// <summary>
/// "admin common get [PATH]" and "admin common set PATH JSON" (see <see cref="CommandLine"/>): reads or replaces part of the shared "Common" record.
/// With --url the running backend is asked (authenticated with the data folder's admin secret); without it the data
/// folder is changed directly, which is only safe while no backend is running on it.
/// </summary>
internal static class AdminCommand
{
    /// <summary>Prints the record at <paramref name="path"/> ("" for all of it), or first replaces it with <paramref name="json"/>.</summary>
    public static async Task<int> RunAsync(string path, string? json, CommandLine settings)
    {
        path = path.Trim('/');
        if (DbPath.TryParse(path, out var error) is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        return settings.Url is { } url
            ? await OverHttpAsync(new Uri(url.AbsoluteUri.TrimEnd('/') + "/"), settings.DataDirectory, path, json)
            : await DirectAsync(settings.ToOptions(), path, json);
    }

    private static async Task<int> OverHttpAsync(Uri backend, string dataDirectory, string path, string? json)
    {
        var secretFile = AdminSecret.FileFor(dataDirectory);
        if (!File.Exists(secretFile))
        {
            Console.Error.WriteLine("No admin secret in the data folder; start the backend on it once first.");
            return 1;
        }
        var secret = File.ReadAllText(secretFile).Trim();
        using var http = new HttpClient();
        var address = new Uri(DatabaseNames.UrlFor(backend, "Common"), path + ".json?auth=" + Uri.EscapeDataString(secret));
        using var response = json is null
            ? await http.GetAsync(address)
            : await http.PutAsync(address, new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")));
        var body = await response.Content.ReadAsStringAsync();
        (response.IsSuccessStatusCode ? Console.Out : Console.Error).WriteLine(body);
        return response.IsSuccessStatusCode ? 0 : 1;
    }

    private static async Task<int> DirectAsync(BackendOptions options, string path, string? json)
    {
        using var postgres = options.Store == StoreKind.Postgres ? new Storage.PostgresStorage(options.PostgresConnectionString!) : null;
        await using var registry = new DatabaseRegistry(options, Microsoft.Extensions.Logging.Abstractions.NullLogger<DatabaseInstance>.Instance, postgres);
        var common = registry.Find(DatabaseNames.Common)!;
        var target = DbPath.TryParse(path, out _)!;
        if (json is null)
        {
            Console.WriteLine(JsonTree.ToJson(Node.Get(common.Root, target.Keys), pretty: true));
            return 0;
        }
        try
        {
            using var document = JsonTree.ParseDocument(json);
            var value = JsonTree.FromJson(document.RootElement, target.Count, options.Limits);
            var result = await common.WriteAsync(new WriteRequest(Caller.Admin, target, [new WriteEntry(target, "", value)], false, null));
            if (result.Status != 200)
            {
                Console.Error.WriteLine(result.Error);
                return 1;
            }
            Console.WriteLine(JsonTree.ToJson(Node.Get(common.Root, DbPath.Root.Keys), pretty: true));
            return 0;
        }
        catch (DbException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
