using BellowDash.Backend.Database;
using BellowDash.Backend.Rules;
using BellowDash.Backend.Storage;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// Groups sent while the ones before them are still on their way: they commit in the order sent, a follower keeps
/// nothing unless the group before it committed, and a follower whose connection drops is still stored once.
/// </summary>
public sealed class PostgresPipelineTests : IClassFixture<PostgresServer>
{
    [StoreFact]
    public async Task Followers_sent_while_the_instance_is_locked_commit_after_it_in_the_order_sent()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        using var store = new PostgresTreeStore("t", storage);
        store.LoadTree();

        Task[] commits;
        await using (var other = await LockInstanceAsync(database))
        {
            var first = Send(store, null, ("x", "1"));
            var second = Send(store, first.Batch, ("y", "2"), ("x", "3"));
            // A group that changes nothing takes no lock, yet is checked against what the ones before it leave.
            var third = Send(store, second.Batch);
            commits = [first.Commit, second.Commit, third.Commit];
            await Task.Delay(200);
            Assert.DoesNotContain(commits, c => c.IsCompleted);
            await ExecuteAsync(other, "ROLLBACK");
        }
        await Task.WhenAll(commits);

        Assert.Equal(new long[] { 1, 2 }, await PostgresTrees.ChangeIdsAsync(database));
        using var reader = new PostgresTreeStore("t", storage);
        Assert.Equal("""{"x":3,"y":2}""", JsonTree.ToJson(reader.LoadTree()));
        using var behind = new PostgresTreeStore("t", storage);
        Assert.Equal(["x", "y", "x"], behind.CatchUp()!.Changes.Select(c => c.BasePath.ToString()));
    }

    [StoreTheory]
    [InlineData("another node took its number")]
    [InlineData("the server refused a statement")]
    public async Task A_follower_keeps_nothing_when_the_group_before_it_fails(string failure)
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        using var mine = new PostgresTreeStore("t", storage);
        using var theirs = new PostgresTreeStore("t", storage);
        mine.LoadTree();
        theirs.LoadTree();
        if (failure == "another node took its number")
            await Send(theirs, null, ("z", "true")).Commit;

        // PostgreSQL's text holds no NUL character.
        var first = Send(mine, null, ("x", failure == "the server refused a statement" ? "\"a\u0000b\"" : "1"));
        // Claims the number the first would have left: the other node's commit holds that number when it moved.
        var second = Send(mine, first.Batch, ("y", "2"));

        await Assert.ThrowsAnyAsync<Exception>(() => first.Commit);
        await Assert.ThrowsAsync<StaleGroupException>(() => second.Commit);
        using var reader = new PostgresTreeStore("t", storage);
        Assert.Equal(failure == "another node took its number" ? """{"z":true}""" : "null", JsonTree.ToJson(reader.LoadTree()));
    }

    [StoreFact]
    public async Task A_follower_whose_connection_ended_while_it_waited_is_stored_once()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        using var store = new PostgresTreeStore("t", storage);
        store.LoadTree();

        Task[] commits;
        await using (var other = await LockInstanceAsync(database))
        {
            var first = Send(store, null, ("x", "1"));
            var second = Send(store, first.Batch, ("y", "2"));
            commits = [first.Commit, second.Commit];
            // Both wait on the row; one of them loses its session.
            await using var end = new NpgsqlCommand(
                "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' " +
                "AND application_name = 'BellowDash.Backend' ORDER BY backend_start DESC LIMIT 1", other);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (await end.ExecuteScalarAsync() is not true && waited.Elapsed < TimeSpan.FromMinutes(1))
                await Task.Delay(20);
            await ExecuteAsync(other, "ROLLBACK");
        }
        await Task.WhenAll(commits);

        Assert.Equal(new long[] { 1, 2 }, await PostgresTrees.ChangeIdsAsync(database));
        using var reader = new PostgresTreeStore("t", storage);
        Assert.Equal("""{"x":1,"y":2}""", JsonTree.ToJson(reader.LoadTree()));
    }

    [StoreFact]
    public async Task Writes_from_many_clients_are_acknowledged_stored_and_streamed_in_the_order_of_the_log()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        const int clients = 16, writes = 25;
        var stream = new Subscription(DbPath.Root, Caller.Admin);
        await using (var instance = new DatabaseInstance("t", new PostgresTreeStore("t", storage), RuleSet.Parse("""{"rules":{}}"""),
                         TimeProvider.System, new WriteLimits(), NullLogger.Instance))
        {
            instance.Subscribe(stream);
            // Each client waits for its answer before its next write, so groups keep coming while others are on their way.
            var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var statuses = new List<int>();
                for (var i = 0; i < writes; i++)
                {
                    var path = new DbPath([$"c{c}"]);
                    var result = await instance.WriteAsync(new WriteRequest(Caller.Admin, path, [new WriteEntry(path, path.Keys[^1], Node.FromLeaf($"{i}"))],
                        false, null));
                    statuses.Add(result.Status);
                }
                return statuses;
            })));
            Assert.All(results.SelectMany(r => r), status => Assert.Equal(200, status));
        }

        var ids = await PostgresTrees.ChangeIdsAsync(database);
        Assert.Equal(Enumerable.Range(1, ids.Length).Select(i => (long)i), ids);
        using var behind = new PostgresTreeStore("t", storage);
        var logged = behind.CatchUp()!.Changes.Select(c => $"/{c.BasePath}={c.Entries.Single().Value!.Leaf}").ToList();
        Assert.Equal(clients * writes, logged.Count);
        var streamed = new List<string>();
        while (stream.TryTake(out var frame))
        {
            var text = System.Text.Encoding.UTF8.GetString(frame);
            var data = System.Text.Json.JsonDocument.Parse(text[(text.IndexOf("data: ", StringComparison.Ordinal) + 6)..]).RootElement;
            if (data.GetProperty("path").GetString() != "/")
                streamed.Add($"{data.GetProperty("path").GetString()}={data.GetProperty("data").GetRawText()}");
        }
        Assert.Equal(logged, streamed);
        using var reader = new PostgresTreeStore("t", storage);
        Assert.Equal(Enumerable.Range(0, clients).ToDictionary(c => $"c{c}", _ => writes - 1),
            System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(JsonTree.ToJson(reader.LoadTree())));
    }

    /// <summary>One group of set requests at top-level keys, its commit started after <paramref name="after"/>'s when given.</summary>
    private static (ITreeBatch Batch, Task Commit) Send(PostgresTreeStore store, ITreeBatch? after, params (string Key, string Json)[] requests)
    {
        var batch = after is null ? store.Begin() : store.BeginAfter(after);
        return (batch, batch.CommitAsync(PostgresTrees.Add(batch, requests)));
    }

    /// <summary>A connection whose open transaction holds the instance's row, as another node's commit in progress does.</summary>
    private static async Task<NpgsqlConnection> LockInstanceAsync(TestDatabase database)
    {
        var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await ExecuteAsync(connection, "BEGIN; SELECT last_change FROM db_instances WHERE instance = 't' FOR UPDATE");
        return connection;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

}
