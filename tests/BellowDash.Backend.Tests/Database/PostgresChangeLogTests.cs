using BellowDash.Backend.Database;
using BellowDash.Backend.Rules;
using BellowDash.Backend.Storage;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace BellowDash.Backend.Tests.Database;

/// <summary>
/// The change log that carries one node's writes to the others: read in order, a node that fell behind the trimmed
/// log reads the whole tree again, a failing request is taken back alone, and trimming keeps what a live node lacks.
/// </summary>
public sealed class PostgresChangeLogTests : IClassFixture<PostgresServer>
{
    [StoreFact]
    public async Task Another_node_reads_the_changes_in_order_and_reads_the_tree_again_once_they_were_trimmed()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        using var a = new PostgresTreeStore("t", storage);
        using var b = new PostgresTreeStore("t", storage);
        Assert.Null(a.LoadTree());
        Assert.Null(b.LoadTree());

        Write(a, ("x", "1"));
        Write(a, ("y", "\"two\""));
        var caught = b.CatchUp()!;
        Assert.False(caught.Reloaded);
        Assert.Equal(["x", "y"], caught.Changes.Select(c => c.BasePath.ToString()));
        Assert.Equal("\"two\"", caught.Changes[1].Entries.Single().Value!.Leaf);
        Assert.Null(b.CatchUp());

        // b assumes it holds the latest tree until the server says another node moved on; then it locks and reads.
        Write(a, ("z", "true"));
        Assert.Throws<StaleGroupException>(() => Write(b, ("w", "0")));
        using (var batch = b.Begin())
            Assert.Equal("z", batch.Missed!.Changes.Single().BasePath.ToString());

        Write(a, ("x", "3"));
        await ExecuteAsync(database, "DELETE FROM db_changes");
        var reloaded = b.CatchUp()!;
        Assert.True(reloaded.Reloaded);
        Assert.Equal("""{"x":3,"y":"two","z":true}""", JsonTree.ToJson(reloaded.Tree));
    }

    [StoreFact]
    public async Task A_change_whose_notification_never_came_reaches_the_other_node_by_its_comparison()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        // The writing node tells nobody: as if its notification were lost.
        using var silent = new PostgresTreeStore("t", storage);
        silent.LoadTree();
        var store = new PostgresTreeStore("t", storage);
        await using var instance = new DatabaseInstance("t", store, RuleSet.Parse("""{"rules":{}}"""), TimeProvider.System, new WriteLimits(),
            NullLogger.Instance);
        await using var feed = new PostgresChangeFeed(storage, NullLogger.Instance, TimeProvider.System);
        feed.Watch(store, instance);
        feed.Start();
        var stream = new Subscription(DbPath.Root, Caller.Admin);
        instance.Subscribe(stream);

        Write(silent, ("x", "1"));

        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (JsonTree.ToJson(instance.Root) != """{"x":1}""" && waited.Elapsed < TimeSpan.FromMinutes(1))
            await Task.Delay(50);
        Assert.Equal("""{"x":1}""", JsonTree.ToJson(instance.Root));
        using var wait = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var sent = new List<string>();
        while (sent.Count < 2 && await stream.WaitAsync(wait.Token))
        {
            while (stream.TryTake(out var frame))
                sent.Add(System.Text.Encoding.UTF8.GetString(frame));
        }
        Assert.Equal(["event: put\ndata: {\"path\":\"/\",\"data\":null}\n\n", "event: put\ndata: {\"path\":\"/x\",\"data\":1}\n\n"], sent);
    }

    [StoreFact]
    public async Task A_request_the_server_refuses_fails_alone_and_the_rest_of_its_group_commits()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        await using (var instance = new DatabaseInstance("t", new PostgresTreeStore("t", storage), RuleSet.Parse("""{"rules":{}}"""),
                         TimeProvider.System, new WriteLimits(), NullLogger.Instance))
        {
            // PostgreSQL's text holds no NUL character: the server refuses the middle write.
            var writes = new[] { ("x", "1"), ("y", "\"a\u0000b\""), ("z", "2") }.Select(w =>
            {
                var path = new DbPath([w.Item1]);
                return instance.WriteAsync(new WriteRequest(Caller.Admin, path, [new WriteEntry(path, w.Item1, Node.FromLeaf(w.Item2))], false, null));
            }).ToList();

            Assert.Equal([200, 500, 200], (await Task.WhenAll(writes)).Select(r => r.Status));
            Assert.Equal("""{"x":1,"z":2}""", JsonTree.ToJson(instance.Root));
        }
        using var again = new PostgresTreeStore("t", storage);
        Assert.Equal("""{"x":1,"z":2}""", JsonTree.ToJson(again.LoadTree()));
    }

    [StoreFact]
    public async Task A_node_that_missed_another_nodes_write_applies_it_before_its_own_and_checks_etags_against_it()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        // Two nodes without the notifications between them: the second learns of the first's writes only from the server.
        await using var a = Instance(storage);
        await using var b = Instance(storage);
        var x = new DbPath(["x"]);

        Assert.Equal(200, (await a.WriteAsync(Set(x, "1"))).Status);
        // b's own tree still holds nothing at x, yet the ETag is checked against the value the other node stored.
        var guarded = await b.WriteAsync(Set(x, "2", ifMatch: ETag.Of(Node.FromLeaf("1"))));
        Assert.Equal(200, guarded.Status);
        var stale = await a.WriteAsync(Set(x, "3", ifMatch: ETag.Of(Node.FromLeaf("1"))));
        Assert.Equal(412, stale.Status);
        Assert.Equal("2", JsonTree.ToJson(stale.Current));

        Assert.Equal(200, (await b.WriteAsync(Set(new DbPath(["y"]), "4"))).Status);
        Assert.Equal("""{"x":2,"y":4}""", JsonTree.ToJson(b.Root));
        using var again = new PostgresTreeStore("t", storage);
        Assert.Equal("""{"x":2,"y":4}""", JsonTree.ToJson(again.LoadTree()));
        Assert.Equal(new long[] { 1, 2, 3 }, await PostgresTrees.ChangeIdsAsync(database));
    }

    [StoreFact]
    public async Task A_write_on_a_pooled_connection_the_server_ended_is_stored_once()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        await using var instance = Instance(storage);
        Assert.Equal(200, (await instance.WriteAsync(Set(new DbPath(["x"]), "1"))).Status);

        // As a server restart or an idle-session timeout does: the pool still holds the connection it used.
        await ExecuteAsync(database, "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()");

        Assert.Equal(200, (await instance.WriteAsync(Set(new DbPath(["y"]), "2"))).Status);
        using var again = new PostgresTreeStore("t", storage);
        Assert.Equal("""{"x":1,"y":2}""", JsonTree.ToJson(again.LoadTree()));
        Assert.Equal(new long[] { 1, 2 }, await PostgresTrees.ChangeIdsAsync(database));
    }

    [StoreFact]
    public async Task Trimming_keeps_the_recent_rows_and_those_a_live_node_has_not_applied()
    {
        await using var database = await TestPostgres.CreateDatabaseAsync();
        using var storage = PostgresTrees.Open(database);
        await ExecuteAsync(database, """
            INSERT INTO db_changes (instance, id, at, changes) SELECT 't', id, now() - interval '10 minutes', '[]' FROM generate_series(1, 5) id;
            INSERT INTO db_changes (instance, id, changes) VALUES ('t', 6, '[]');
            INSERT INTO db_nodes VALUES ('00000000-0000-0000-0000-00000000000a', 't', 2, now()),
                                        ('00000000-0000-0000-0000-00000000000b', 't', 4, now()),
                                        ('00000000-0000-0000-0000-00000000000c', 't', 0, now() - interval '2 minutes');
            """);

        Assert.Equal(new long[] { 3, 4, 5, 6 }, await TrimAsync(database));

        await ExecuteAsync(database, "UPDATE db_nodes SET alive_at = now() - interval '2 minutes'");
        Assert.Equal(new long[] { 6 }, await TrimAsync(database));
    }

    private static DatabaseInstance Instance(PostgresStorage storage) =>
        new("t", new PostgresTreeStore("t", storage), RuleSet.Parse("""{"rules":{}}"""), TimeProvider.System, new WriteLimits(), NullLogger.Instance);

    private static WriteRequest Set(DbPath path, string json, string? ifMatch = null) =>
        new(Caller.Admin, path, [new WriteEntry(path, path.Keys[^1], Node.FromLeaf(json))], false, ifMatch);

    /// <summary>One group of set requests, each at a top-level key.</summary>
    private static void Write(PostgresTreeStore store, params (string Key, string Json)[] requests)
    {
        using var batch = store.Begin();
        batch.Commit(PostgresTrees.Add(batch, requests));
    }

    private static async Task<long[]> TrimAsync(TestDatabase database)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await PostgresChangeFeed.TrimAsync(connection, TimeSpan.FromMinutes(5), CancellationToken.None);
        return await PostgresTrees.ChangeIdsAsync(database);
    }

    private static async Task ExecuteAsync(TestDatabase database, string sql)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
