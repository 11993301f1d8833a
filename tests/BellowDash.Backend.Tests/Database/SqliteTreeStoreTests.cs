using System.Globalization;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace BellowDash.Backend.Tests.Database;

/// <summary>The SQLite files under the instances: row changes held back to the commit, leaf rows replaced in place.</summary>
public sealed class SqliteTreeStoreTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-treestore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(data))
            Directory.Delete(data, true);
    }

    private DatabaseRegistry Open() => new(new BackendOptions { DataDirectory = data }, NullLogger<DatabaseInstance>.Instance);

    private static WriteRequest Set(string path, string? json)
    {
        var at = new DbPath(path.Split('/'));
        return new WriteRequest(Caller.Admin, at, [new WriteEntry(at, "", json is null ? null : Parse(json))], false, null);
    }

    private static Node? Parse(string json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        return JsonTree.FromJson(document.RootElement, 0, new WriteLimits());
    }

    private static string Read(DatabaseRegistry registry, string instance, string path) =>
        JsonTree.ToJson(Node.Get(registry.Find(instance)!.Root, path.Split('/')));

    [Fact]
    public async Task A_leaf_turned_into_a_subtree_and_back_and_into_nothing_reads_back_the_same_after_a_restart()
    {
        (string Path, string? Json)[] steps =
        [
            ("a/b", "1"), ("a/b", "2"), ("a/b", """{"c":3,"d":{"e":"x"}}"""), ("a/b/d/e", "\"y\""), ("a/b", "4"),
            ("a/b/f", "5"), ("a", "true"), ("a", null), ("g", """{"h":1}"""), ("g/h/i", "2"),
        ];
        var expected = new List<string>();
        await using (var registry = Open())
        {
            foreach (var (path, json) in steps)
            {
                Assert.Equal(200, (await registry.Find("user4")!.WriteAsync(Set(path, json))).Status);
                expected.Add(JsonTree.ToJson(registry.Find("user4")!.Root));
            }
        }
        await using (var reopened = Open())
            Assert.Equal(expected[^1], JsonTree.ToJson(reopened.Find("user4")!.Root));
        Assert.Equal("""{"g":{"h":{"i":2}}}""", expected[^1]);
    }

    [Fact]
    public async Task Writes_queued_at_once_are_each_answered_only_once_their_rows_are_stored()
    {
        await using var registry = Open();
        var writes = Enumerable.Range(0, 200).Select(i => registry.Find("user4")!.WriteAsync(Set($"users/p{i}/score", i.ToString(CultureInfo.InvariantCulture)))).ToList();
        while (writes.Count > 0)
        {
            var answered = await Task.WhenAny(writes);
            writes.Remove(answered);
            Assert.Equal(200, (await answered).Status);
            var score = ((await answered).Written![0].Path).ToString();
            // Read from another connection: what is answered is in the file.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(data, "db", "user4.sqlite")};Pooling=False");
            connection.Open();
            using var find = connection.CreateCommand();
            find.CommandText = "SELECT count(*) FROM leaves WHERE path = $p";
            find.Parameters.AddWithValue("$p", score);
            Assert.Equal(1L, (long)find.ExecuteScalar()!);
        }
    }

    [Fact]
    public async Task An_instance_whose_rows_cannot_be_written_fails_alone_and_keeps_its_stored_tree()
    {
        await using var registry = Open();
        Assert.Equal(200, (await registry.Find("user3")!.WriteAsync(Set("users/p3/score", "1"))).Status);
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, "db", "user3.sqlite")};Pooling=False"))
        {
            connection.Open();
            using var refuse = connection.CreateCommand();
            refuse.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON leaves BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            refuse.ExecuteNonQuery();
        }

        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            registry.Find("user" + i % 10)!.WriteAsync(Set($"users/p{i % 10}/score", (i + 10).ToString(CultureInfo.InvariantCulture)))));

        for (var i = 0; i < results.Length; i++)
            Assert.Equal(i % 10 == 3 ? 500 : 200, results[i].Status);
        Assert.Equal("1", Read(registry, "user3", "users/p3/score"));
        Assert.Equal("49", Read(registry, "user9", "users/p9/score"));
        // The refused instance takes writes again, on the tree it had stored.
        Assert.Equal(200, (await registry.Find("user3")!.WriteAsync(Set("users/p3/name", "\"n\""))).Status);
        Assert.Equal("""{"name":"n","score":1}""", Read(registry, "user3", "users/p3"));
    }
}
