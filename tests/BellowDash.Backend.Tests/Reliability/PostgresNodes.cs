using System.Security.Cryptography;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Standalone backends as child processes on one fresh PostgreSQL database, each with a data folder of its own
/// holding the same admin secret, as a host runs several nodes: the connection string goes in by the environment.
/// With <c>owners</c> each node also gets its address and the nodes' secret, so it owns some instances and forwards
/// the writes to the others.
/// </summary>
internal sealed class PostgresNodes : IAsyncDisposable
{
    private readonly TestDatabase database;
    private readonly List<string> folders = [];

    private readonly bool owners;

    private PostgresNodes(TestDatabase database, string secret, bool owners)
    {
        this.database = database;
        this.owners = owners;
        AdminSecret = secret;
    }

    public string AdminSecret { get; }

    public string NodeSecret { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));

    public List<BackendProcess> Nodes { get; } = [];

    public string ConnectionString => database.ConnectionString;

    public static async Task<PostgresNodes> StartAsync(int count, bool owners = false)
    {
        var nodes = new PostgresNodes(await TestPostgres.CreateDatabaseAsync(), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), owners);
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
        var port = BackendProcess.FreePort();
        var environment = new Dictionary<string, string> { ["BELLOWDASH_POSTGRES"] = database.ConnectionString };
        string[] options = ["--store", "postgres"];
        if (owners)
        {
            environment["BELLOWDASH_NODE_SECRET"] = NodeSecret;
            options = [.. options, "--node-address", $"http://127.0.0.1:{port}/"];
        }
        var node = BackendProcess.Start(data, port, environment, options);
        Nodes.Add(node);
        return node;
    }

    /// <summary>The address of <paramref name="path"/> in instance <paramref name="instance"/> of a node, as the admin.</summary>
    public Uri Url(BackendProcess node, string instance, string path, string? query = null) =>
        new(node.Address, $"db/{instance}/{path.Trim('/')}.json?auth={Uri.EscapeDataString(AdminSecret)}" + (query is null ? "" : "&" + query));

    /// <summary>The address of the node the owners table names for <paramref name="instance"/>; null while nobody took it.</summary>
    public async Task<Uri?> OwnerOfAsync(string instance) =>
        (await QueryAsync("SELECT m.address FROM db_owners o JOIN db_members m ON m.id = o.member WHERE o.instance = $1", instance))
        .Select(address => new Uri(address)).SingleOrDefault();

    /// <summary>The addresses of the nodes that committed changes of <paramref name="instance"/>.</summary>
    public async Task<List<Uri>> WritersOfAsync(string instance) =>
        [.. (await QueryAsync("SELECT DISTINCT m.address FROM db_changes c JOIN db_members m ON m.node = c.node WHERE c.instance = $1", instance))
            .Select(address => new Uri(address))];

    private async Task<List<string>> QueryAsync(string sql, string instance)
    {
        await using var connection = new Npgsql.NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var query = new Npgsql.NpgsqlCommand(sql, connection) { Parameters = { new Npgsql.NpgsqlParameter { Value = instance } } };
        await using var reader = await query.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
            rows.Add(reader.GetString(0));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes)
            await node.DisposeAsync();
        await database.DisposeAsync();
        foreach (var folder in folders)
            TempFolder.Delete(folder);
    }
}
