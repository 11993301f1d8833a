using System.Diagnostics;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace BellowDash.Backend.Bench;

/// <summary>
/// The backend's durable write path set beside what SQLite reaches on the same disk when nothing but grouped
/// commits of the same rows is done. A write is the game's save: three leaves of one player's record.
/// </summary>
internal static class GroupCommitComparison
{
    private const int WritesPerRawCommit = 50;

    /// <summary>Writes of 50 writers per second, committed 50 to a transaction on one connection with nothing else going on.</summary>
    public static double RawGroupedCommits(string folder, int writers, TimeSpan duration)
    {
        Directory.CreateDirectory(folder);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "raw.sqlite"), Pooling = false }.ToString());
        connection.Open();
        foreach (var sql in new[] { "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;", "CREATE TABLE leaves (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;" })
        {
            using var setup = connection.CreateCommand();
            setup.CommandText = sql;
            setup.ExecuteNonQuery();
        }
        using var upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO leaves (path, value) VALUES ($p, $v) ON CONFLICT (path) DO UPDATE SET value = excluded.value";
        var path = upsert.Parameters.Add("$p", SqliteType.Text);
        var value = upsert.Parameters.Add("$v", SqliteType.Text);
        upsert.Prepare();
        var uids = Enumerable.Range(0, writers).Select(Uid).ToArray();
        var written = 0L;
        var stop = Stopwatch.StartNew();
        while (stop.Elapsed < duration)
        {
            using var transaction = connection.BeginTransaction();
            upsert.Transaction = transaction;
            for (var i = 0; i < WritesPerRawCommit; i++, written++)
            {
                foreach (var (leaf, json) in Leaves(uids[written % writers], written))
                {
                    path.Value = leaf;
                    value.Value = json;
                    upsert.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
        return written / stop.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Writes per second of <paramref name="writers"/> players saving at once straight into the instances, rules and
    /// quotas included, each write awaited until it is durable: the backend without HTTP in front.
    /// </summary>
    public static async Task<(double Rate, Latencies Latency)> StorePath(string folder, int writers, TimeSpan duration, bool sharded)
    {
        var options = new BackendOptions { DataDirectory = folder };
        await using var registry = new DatabaseRegistry(options, NullLogger<DatabaseInstance>.Instance);
        var latency = new Latencies();
        var count = 0L;
        var stop = new Stopwatch();
        var tasks = Enumerable.Range(0, writers).Select(i =>
        {
            var uid = Uid(i);
            var database = registry.Find(sharded ? "user" + (i % 10) : "user0")!;
            var caller = Caller.User(new Dictionary<string, object?> { ["uid"] = uid, ["token"] = new Dictionary<string, object?>() }, DateTimeOffset.MaxValue);
            return (Database: database, Caller: caller, Uid: uid);
        }).ToList();
        // One write each first, so every file is open and every player's record exists.
        await Task.WhenAll(tasks.Select(t => t.Database.WriteAsync(Save(t.Caller, t.Uid, 0))));
        stop.Start();
        await Task.WhenAll(tasks.Select(t => Task.Run(async () =>
        {
            for (var n = 1; stop.Elapsed < duration; n++)
            {
                var started = Stopwatch.GetTimestamp();
                var result = await t.Database.WriteAsync(Save(t.Caller, t.Uid, n));
                if (result.Status != 200)
                    throw new InvalidOperationException($"A save was refused: {result.Status} {result.Error}");
                latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref count);
            }
        })));
        return (count / stop.Elapsed.TotalSeconds, latency);
    }

    /// <summary>A uid whose first digit is the writer's shard, as the game picks "User0".."User9".</summary>
    internal static string Uid(int writer) => $"p{writer % 10}bench{writer:D4}xxxxxxxxxxxxxxxxx";

    internal static WriteRequest Save(Caller caller, string uid, long n)
    {
        var entries = Leaves(uid, n)
            .Select(l => new WriteEntry(new DbPath(l.Path.Split('/')), l.Path, Node.FromLeaf(l.Json)))
            .ToList();
        return new WriteRequest(caller, DbPath.Root, entries, true, null);
    }

    private static (string Path, string Json)[] Leaves(string uid, long n)
    {
        var stamp = "\"" + TimeProvider.System.GetUtcNow().UtcDateTime.ToString("M/d/yyyy h:mm:ss tt", System.Globalization.CultureInfo.GetCultureInfo("en-US")) + "\"";
        return
        [
            ($"users/{uid}/state/bestScore", n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ($"users/{uid}/state/lastLoginTime", stamp),
            ($"users/{uid}/lastUpdateDataTime", stamp),
        ];
    }
}
