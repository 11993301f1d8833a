using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// The SQLite files under the instances: the user shards' shared file and its commits, leaf rows replaced in place,
/// and data folders from before the shards shared a file.
/// </summary>
public sealed class SqliteGroupCommitTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-groupcommit-" + Guid.NewGuid().ToString("N"));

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
    public async Task Writes_to_several_shards_at_once_are_each_answered_once_stored_in_the_one_file()
    {
        await using (var registry = Open())
        {
            var writes = Enumerable.Range(0, 200).Select(i => registry.Find("user" + i % 10)!.WriteAsync(Set($"users/p{i}/score", i.ToString()))).ToList();
            foreach (var result in await Task.WhenAll(writes))
                Assert.Equal(200, result.Status);
            // Everything answered is in the shared file, read from another connection.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(data, "db", "users.sqlite")};Pooling=False");
            connection.Open();
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT " + string.Join(" + ", Enumerable.Range(0, 10).Select(s => $"(SELECT count(*) FROM leaves_user{s})"));
            Assert.Equal(200L, (long)count.ExecuteScalar()!);
        }
        Assert.False(File.Exists(Path.Combine(data, "db", "user3.sqlite")));
    }

    [Fact]
    public async Task A_shard_whose_rows_cannot_be_written_fails_alone_and_the_others_are_stored()
    {
        await using var registry = Open();
        Assert.Equal(200, (await registry.Find("user3")!.WriteAsync(Set("users/p3/score", "1"))).Status);
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, "db", "users.sqlite")};Pooling=False"))
        {
            connection.Open();
            using var refuse = connection.CreateCommand();
            refuse.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON leaves_user3 BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            refuse.ExecuteNonQuery();
        }

        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            registry.Find("user" + i % 10)!.WriteAsync(Set($"users/p{i % 10}/score", (i + 10).ToString()))));

        for (var i = 0; i < results.Length; i++)
            Assert.Equal(i % 10 == 3 ? 500 : 200, results[i].Status);
        Assert.Equal("1", Read(registry, "user3", "users/p3/score"));
        Assert.Equal("49", Read(registry, "user9", "users/p9/score"));
        // The refused shard takes writes again once its rows can be written.
        Assert.Equal(200, (await registry.Find("user3")!.WriteAsync(Set("users/p3/name", "\"n\""))).Status);
    }

    [Fact]
    public async Task A_data_folder_with_a_file_per_shard_moves_into_the_shared_file_on_start_without_loss()
    {
        // The layout before: db/user{n}.sqlite, one "leaves" table each, the last writes still in the journal.
        Directory.CreateDirectory(Path.Combine(data, "db"));
        var keep = new List<SqliteConnection>();
        foreach (var shard in new[] { 2, 7 })
        {
            var connection = new SqliteConnection($"Data Source={Path.Combine(data, "db", $"user{shard}.sqlite")};Pooling=False");
            connection.Open();
            using var setup = connection.CreateCommand();
            setup.CommandText = $"""
                PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;
                CREATE TABLE leaves (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
                INSERT INTO leaves VALUES ('users/p{shard}/state/bestScore', '{shard}00'), ('users/p{shard}/name', '"P{shard}"');
                """;
            setup.ExecuteNonQuery();
            keep.Add(connection);
        }
        // Copies of the files as a crash would leave them: the journal not yet folded in.
        var copy = Path.Combine(data, "db-copy");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(Path.Combine(data, "db")))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        keep.ForEach(c => c.Dispose());
        Directory.Delete(Path.Combine(data, "db"), true);
        Directory.Move(copy, Path.Combine(data, "db"));

        await using (var registry = Open())
        {
            registry.OpenAll();
            Assert.Equal("200", Read(registry, "user2", "users/p2/state/bestScore"));
            Assert.Equal("\"P7\"", Read(registry, "user7", "users/p7/name"));
            Assert.Equal(200, (await registry.Find("user7")!.WriteAsync(Set("users/p7/state/bestScore", "701"))).Status);
        }
        Assert.Equal(["users.sqlite"], Directory.GetFiles(Path.Combine(data, "db"), "user*").Select(Path.GetFileName).Order().ToArray());

        await using (var again = Open())
        {
            Assert.Equal("200", Read(again, "user2", "users/p2/state/bestScore"));
            Assert.Equal("701", Read(again, "user7", "users/p7/state/bestScore"));
        }
    }

    [Fact]
    public void A_damaged_file_from_before_the_shared_one_is_refused_with_its_name()
    {
        Directory.CreateDirectory(Path.Combine(data, "db"));
        File.WriteAllText(Path.Combine(data, "db", "user5.sqlite"), "not a database, long enough to look like one at a glance");

        var refused = Assert.Throws<DamagedDataException>(() =>
        {
            var registry = Open();
            try
            {
                registry.OpenAll();
            }
            finally
            {
                registry.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        });
        Assert.Contains("user5.sqlite", refused.Message);
        Assert.True(File.Exists(Path.Combine(data, "db", "user5.sqlite")));
    }
}
