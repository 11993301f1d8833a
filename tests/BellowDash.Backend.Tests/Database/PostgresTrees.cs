using BellowDash.Backend.Database;
using BellowDash.Backend.Storage;
using BellowDash.Backend.Tests.Support;
using Npgsql;

namespace BellowDash.Backend.Tests.Database;

/// <summary>What the tests of the PostgreSQL tree store share: a storage with its tables, the change log's ids, and groups of plain sets.</summary>
internal static class PostgresTrees
{
    public static PostgresStorage Open(TestDatabase database)
    {
        var storage = new PostgresStorage(database.ConnectionString);
        storage.EnsureSchema("database", PostgresTreeStore.Schema);
        return storage;
    }

    public static async Task<long[]> ChangeIdsAsync(TestDatabase database)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var read = new NpgsqlCommand("SELECT id FROM db_changes ORDER BY id", connection);
        var ids = new List<long>();
        await using var reader = await read.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            ids.Add(reader.GetInt64(0));
        return [.. ids];
    }

    /// <summary>Set requests at top-level keys, each as one request of the batch; the changes its commit logs.</summary>
    public static List<StoredChange> Add(ITreeBatch batch, params (string Key, string Json)[] requests)
    {
        var changes = new List<StoredChange>();
        foreach (var (key, json) in requests)
        {
            var path = new DbPath([key]);
            var value = Node.FromLeaf(json);
            batch.Mark();
            batch.Replace(path, value, null);
            batch.KeepSinceMark();
            changes.Add(new StoredChange(path, false, [new WriteEntry(path, key, value)]));
        }
        return changes;
    }
}
