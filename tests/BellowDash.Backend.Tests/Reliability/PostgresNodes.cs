using System.Security.Cryptography;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Standalone backends as child processes on one fresh PostgreSQL database, each with a data folder of its own
/// holding the same admin secret, as a host runs several nodes: the connection string goes in by the environment.
/// </summary>
internal sealed class PostgresNodes : IAsyncDisposable
{
    private readonly TestDatabase database;
    private readonly List<string> folders = [];

    private PostgresNodes(TestDatabase database, string secret)
    {
        this.database = database;
        AdminSecret = secret;
    }

    public string AdminSecret { get; }

    public List<BackendProcess> Nodes { get; } = [];

    public string ConnectionString => database.ConnectionString;

    public static async Task<PostgresNodes> StartAsync(int count)
    {
        var nodes = new PostgresNodes(await TestPostgres.CreateDatabaseAsync(), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        try
        {
            for (var i = 0; i < count; i++)
                nodes.StartNode();
            foreach (var node in nodes.Nodes)
                Assert.True(await node.WaitUntilServingAsync(), "a node did not start: " + node.Errors);
        }
        catch
        {
            await nodes.DisposeAsync();
            throw;
        }
        return nodes;
    }

    /// <summary>Starts one more node on the same database; it serves once <see cref="BackendProcess.WaitUntilServingAsync"/> says so.</summary>
    public BackendProcess StartNode()
    {
        var data = Directory.CreateTempSubdirectory("bd-node-").FullName;
        folders.Add(data);
        Directory.CreateDirectory(Path.Combine(data, "keys"));
        File.WriteAllText(Path.Combine(data, "keys", "admin-secret"), AdminSecret);
        var node = BackendProcess.Start(data, BackendProcess.FreePort(),
            new Dictionary<string, string> { ["BELLOWDASH_POSTGRES"] = database.ConnectionString }, "--store", "postgres");
        Nodes.Add(node);
        return node;
    }

    /// <summary>The address of <paramref name="path"/> in instance <paramref name="instance"/> of a node, as the admin.</summary>
    public Uri Url(BackendProcess node, string instance, string path, string? query = null) =>
        new(node.Address, $"db/{instance}/{path.Trim('/')}.json?auth={Uri.EscapeDataString(AdminSecret)}" + (query is null ? "" : "&" + query));

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes)
            await node.DisposeAsync();
        await database.DisposeAsync();
        foreach (var folder in folders)
            TempFolder.Delete(folder);
    }
}
