/*
 * Plays one install against the backend in rounds of three writes and one read. SignInAsync signs
 * in and builds the player, whose constructor attaches the ranking listener; PlayAsync then runs
 * rounds until the deadline, and Dispose detaches the listener. Requests in a round go through
 * Timed, which records a latency or an error in the shared SoakResult. The Last properties change
 * only when a write is acknowledged, so they state what the backend must have stored.
 */
using System.Diagnostics;
using System.Globalization;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Soak;

/// <summary>One simulated install: its own session, database clients on its shard, the ranking and attendance, and a ranking listener.</summary>
internal sealed class Player : IDisposable
{
    private readonly SoakResult result;
    private readonly Random random;
    private readonly TimeSpan pause;
    private readonly AuthClient auth;
    private readonly DatabaseClient user;
    private readonly DatabaseClient ranking;
    private readonly DatabaseClient attendance;
    private readonly DatabaseClient listened;
    private readonly EventHandler<ValueChangedEventArgs> listener;
    /// <summary>
    /// Written by the listener's callback and read through ListenerCaughtUp, possibly on another
    /// thread, hence volatile.
    /// </summary>
    private volatile string? seenOwnEntry;

    private Player(SoakOptions options, HttpClient http, SoakResult result, int index, AuthClient auth, string uid)
    {
        this.result = result;
        this.auth = auth;
        // Repeatable for each player: seed 13 and index 7 give 13007. Indexes below 1000 keep the
        // players of neighbouring seeds apart.
        random = new Random(options.Seed * 1000 + index);
        pause = options.Pause;
        Uid = uid;
        // The first digit in the uid picks the shard: "aB7x2" goes to "user7". Without a digit
        // FirstOrDefault returns '\0', which becomes "user0".
        Shard = "user" + (uid.FirstOrDefault(char.IsAsciiDigit) is var d and not '\0' ? d : '0');
        user = new DatabaseClient(new Uri(options.Backend, "db/" + Shard + "/"), auth, http);
        ranking = new DatabaseClient(new Uri(options.Backend, "db/ranking/"), auth, http);
        attendance = new DatabaseClient(new Uri(options.Backend, "db/attendancecheck/"), auth, http);
        listened = new DatabaseClient(new Uri(options.Backend, "db/ranking/"), auth, http);
        listener = (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                result.Error("listener: " + error);
                return;
            }
            Interlocked.Increment(ref result.ListenerEvents);
            // Each event replaces the last one; a missing snapshot or a value that isn't a string
            // leaves null.
            seenOwnEntry = e.Snapshot?.Child(Uid).Value as string;
        };
        // Attached last, because the callback uses Uid, which must be set before an event can
        // arrive.
        listened.GetReference("ranking").ValueChanged += listener;
    }

    public string Uid { get; }

    public string Shard { get; }

    public int LastScore { get; private set; }

    public int LastAttendance { get; private set; }

    public string? LastRanking { get; private set; }

    /// <summary>
    /// True when no ranking write was acknowledged, as there is nothing to see. Otherwise the
    /// latest entry seen must match exactly, so it can be false for a moment while an event is on
    /// its way.
    /// </summary>
    public bool ListenerCaughtUp => LastRanking is null || seenOwnEntry == LastRanking;

    public static async Task<Player> SignInAsync(SoakOptions options, HttpClient http, SoakResult result, int index)
    {
        var auth = new AuthClient(AuthEndpoints.ForBackend(options.Backend), new MemoryCredentialStore(), http);
        var watch = Stopwatch.StartNew();
        var signed = await auth.SignInAnonymouslyAsync();
        // Timed by hand, so a failed sign-in is thrown to the caller and not counted by Timed.
        result.Requests["sign-in"].Add(watch.Elapsed.TotalMilliseconds);
        return new Player(options, http, result, index, auth, signed.User.UserId);
    }

    public async Task PlayAsync(Stopwatch clock, TimeSpan deadline, CancellationToken cancel)
    {
        // Players start spread over one pause so they do not move in lock step.
        await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * pause.TotalMilliseconds), cancel);
        var round = 0;
        // The deadline is checked between rounds, so a round under way is completed. Cancellation
        // during a delay leaves the method as an exception.
        while (clock.Elapsed < deadline && !cancel.IsCancellationRequested)
        {
            round++;
            // One to five above the last acknowledged score: after 10 comes 11 to 15. A failed
            // write leaves LastScore as it was, so the next round may pick the same score again.
            var score = LastScore + 1 + random.Next(5);
            var now = TimeProvider.System.GetUtcNow();
            var stamp = now.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US"));
            var record = new Dictionary<string, object>
            {
                [$"users/{Uid}/state/bestScore"] = score,
                [$"users/{Uid}/state/lastLoginTime"] = stamp,
                [$"users/{Uid}/lastUpdateDataTime"] = stamp,
            };
            if (await Timed("record write", () => user.RootReference.UpdateChildrenAsync(record)))
                LastScore = score;
            // The ranking takes only entries stamped close to the server's clock: stamped as it is sent, as the game does,
            // not when the round began (a slow record write on a busy machine would age it).
            var entry = score.ToString(CultureInfo.InvariantCulture) + "," + TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            if (await Timed("ranking write", () => ranking.RootReference.UpdateChildrenAsync(new Dictionary<string, object> { ["ranking/" + Uid] = entry })))
                LastRanking = entry;
            var attended = new Dictionary<string, object>
            {
                ["score"] = score, ["updateTime"] = now.ToUnixTimeMilliseconds(), ["quotient"] = round, ["versionCode"] = 1,
            };
            // Sent even if the record write failed, so LastAttendance can differ from LastScore
            // and is kept separately.
            if (await Timed("attendance write", () => attendance.GetReference("AttendanceCheck/" + Uid).SetValueAsync(attended)))
                LastAttendance = score;
            await Timed("ranking read", async () =>
            {
                var table = await ranking.GetReference("ranking").GetValueAsync();
                // An entry this player had acknowledged must be in the table. The exception is
                // caught by Timed, which counts it as an error and lets the player go on.
                if (!table.HasChild(Uid) && LastRanking is not null)
                    throw new InvalidOperationException("the ranking read misses the player's own acknowledged entry");
            });
            // Between half and one and a half pauses, so the mean is the pause itself: 2000 ms
            // gives 1000 to 3000 ms.
            var wait = pause.TotalMilliseconds * (0.5 + random.NextDouble());
            await Task.Delay(TimeSpan.FromMilliseconds(wait), cancel);
        }
    }

    /// <summary>
    /// Only successful requests add a latency. The listed exceptions become an error and false;
    /// others, cancellation among them, end the player's run.
    /// </summary>
    private async Task<bool> Timed(string kind, Func<Task> request)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await request();
            result.Requests[kind].Add(watch.Elapsed.TotalMilliseconds);
            return true;
        }
        catch (Exception e) when (e is DatabaseException or InvalidOperationException or AuthException)
        {
            result.Error($"{kind} ({Uid}): {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        // Detached before its client is disposed. The auth client goes last, since the database
        // clients were built on it; the HttpClient belongs to the caller and stays open.
        listened.GetReference("ranking").ValueChanged -= listener;
        listened.Dispose();
        user.Dispose();
        ranking.Dispose();
        attendance.Dispose();
        auth.Dispose();
    }
}
