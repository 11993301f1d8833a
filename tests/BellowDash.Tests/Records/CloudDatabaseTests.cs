/*
 * Runs the game's database component against a real backend: reads, writes, pushes, transactions,
 * listeners and batched saves. The constructor starts the cloud layer and then signs in a guest,
 * because many of the paths used here contain the current uid. Callbacks run when the game steps,
 * so tests pump it until a flag or count changes. Stored values are then read back through
 * CloudBackend.ReadAsync, which bypasses the rules and the game's own state. The backend is shared
 * by the collection, and a new guest per test keeps the data apart.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Database;

namespace BellowDash.Tests.Records;

[Collection(CloudCollection.Name)]
public sealed class CloudDatabaseTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly GameWorld game = new();

    public CloudDatabaseTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        cloud.ConfigureDevice();
        var started = false;
        Facade.Init(() => started = true, () => Assert.Fail("the cloud start-up failed"));
        Assert.True(game.Pump(() => started));
        var signedIn = false;
        Facade.Auth!.SignInGuestAsync(() => signedIn = true, () => Assert.Fail("guest sign-in failed"));
        Assert.True(game.Pump(() => signedIn));
    }

    public void Dispose()
    {
        game.Dispose();
    }

    private static GlobalFirebaseManager Facade => GlobalManagerTable.FirebaseManager!;

    private static FirebaseManager_DB Db => Facade.DB!;

    /// <summary>
    /// Read from the facade at each use, because a test that signs in to a platform account may
    /// change the current user.
    /// </summary>
    private string Uid => Facade.UID!;

    [Fact]
    public void A_read_queues_its_success_before_its_snapshot_and_an_empty_path_reads_the_whole_database()
    {
        var order = new List<string>();
        DataSnapshot? common = null;
        Db.LoadData("Common", "", s =>
        {
            order.Add("snapshot");
            common = s;
        }, () => order.Add("success"), () => order.Add("failed"));
        Assert.True(game.Pump(() => order.Count == 2));
        Assert.Equal(["success", "snapshot"], order);
        Assert.Equal("1.0.0", common!.Child("aosVer").Value);
        Assert.Equal(24L, common.Child("const/attendanceCheck/duration").Value);
        Assert.True(Db.IsExistsData(""));
    }

    [Fact]
    public void A_refused_read_gives_only_the_failure_callback()
    {
        var outcome = new List<string>();
        Db.LoadData("AttendanceCheck", "AttendanceCheck/someone-else", _ => outcome.Add("snapshot"), () => outcome.Add("success"), () => outcome.Add("failed"));
        Assert.True(game.Pump(() => outcome.Count > 0));
        // The extra steps would expose a success or snapshot queued behind the failure.
        game.Step(3);
        Assert.Equal(["failed"], outcome);
    }

    [Fact]
    public async Task An_unknown_key_reads_and_writes_the_default_database()
    {
        var done = false;
        Db.SaveData("NoSuchKey", $"users/{Uid}/probe", 5, () => done = true, () => Assert.Fail("write failed"));
        Assert.True(game.Pump(() => done));
        // The key is not configured, so the value must turn up in the database named default.
        Assert.Equal("5", await cloud.ReadAsync("default", $"users/{Uid}/probe"));
    }

    [Fact]
    public async Task Push_under_a_path_ending_with_a_slash_creates_exactly_one_child_there()
    {
        var done = false;
        // The sign-in comes first: the list belongs to the new account, and Uid is read afterwards
        // in the push.
        var path = "velmoIds/" + cloud.SignInToNewPlatformAccount(game) + "/";
        Db.PushData("VelmoId", path, Uid, () => done = true, () => Assert.Fail("push failed"));
        Assert.True(game.Pump(() => done));
        var stored = System.Text.Json.JsonDocument.Parse(await cloud.ReadAsync("VelmoId", path)).RootElement;
        var child = Assert.Single(stored.EnumerateObject());
        Assert.Equal(20, child.Name.Length);
        Assert.Equal(Uid, child.Value.GetString());
    }

    [Fact]
    public async Task Raw_json_save_and_remove_keep_the_existence_flags()
    {
        var path = $"users/{Uid}/state";
        var saved = false;
        // The text is stored as JSON, not as a quoted string, and success also marks the path as
        // existing.
        Db.SaveStringData("User1", path, """{"bestScore":4}""", () => saved = true, () => Assert.Fail("save failed"));
        Assert.True(game.Pump(() => saved));
        Assert.True(Db.IsExistsData(path));
        Assert.Equal("""{"bestScore":4}""", await cloud.ReadAsync("User1", path));

        var removed = false;
        Db.RemoveData("User1", path, () => removed = true);
        Assert.True(game.Pump(() => removed));
        Assert.False(Db.IsExistsData(path));
        Assert.Equal("null", await cloud.ReadAsync("User1", path));
    }

    [Fact]
    public async Task The_attendance_transaction_replaces_the_record_and_says_when_it_made_one()
    {
        using var log = Log.Capture();
        // The call takes no path and no callbacks: the record lands under the current uid, and the
        // test waits for the log line instead.
        Db.SaveDataTransaction("AttendanceCheck", new Dictionary<string, object> { ["score"] = 100, ["updateTime"] = 5L, ["quotient"] = 2L, ["versionCode"] = 1 });
        Assert.True(game.Pump(() => log.Contains("Create leader")));
        var stored = "null";
        // The log line may come before the commit is visible, so the read is repeated until it is
        // no longer null. The pump takes a plain predicate, hence the blocking Result.
        Assert.True(game.Pump(() => (stored = cloud.ReadAsync("AttendanceCheck", $"AttendanceCheck/{Uid}").Result) != "null"));
        Assert.Equal("""{"quotient":2,"score":100,"updateTime":5,"versionCode":1}""", stored);
        await Task.CompletedTask;
    }

    [Fact]
    public void The_same_tag_keeps_its_first_value_listener_and_may_listen_once_per_child_event_type()
    {
        var first = new List<string>();
        var second = new List<string>();
        Db.AddValueChangedEventHandler("LastLogin", "User2", $"users/{Uid}/state", s => first.Add(s.GetRawJsonValue() ?? "null"), null, null);
        // Same tag as above, so this registration is ignored and its callback must stay silent.
        Db.AddValueChangedEventHandler("LastLogin", "User2", $"users/{Uid}/state", s => second.Add("second"), null, null);
        Assert.True(game.Pump(() => first.Count == 1));
        Assert.Equal(1, Db.ValueListenerCount);

        // Child listeners are kept per event type and tag, so one tag holds four.
        foreach (var type in Enum.GetValues<FirebaseManager_DB.ChildChangedType>())
            Db.AddChildChangedEventHandler(type, "Table", "User2", $"users/{Uid}/list", null, null, null);
        // ChildAdded is already taken for this tag; the different path does not make it a new
        // listener.
        Db.AddChildChangedEventHandler(FirebaseManager_DB.ChildChangedType.ChildAdded, "Table", "User2", "elsewhere", null, null, null);
        Assert.Equal(4, Db.ChildListenerCount);

        Db.RemoveValueChangedEventHandler("NotRegistered");
        Db.RemoveChildChangedEventHandler(FirebaseManager_DB.ChildChangedType.ChildAdded, "NotRegistered");
        Assert.Equal((1, 4), (Db.ValueListenerCount, Db.ChildListenerCount));

        // Dropping the ChildAdded listener takes the count from 4 to 3; the other event types
        // stay.
        Db.ResetChildChangedEventHandler(FirebaseManager_DB.ChildChangedType.ChildAdded, $"users/{Uid}/list");
        Assert.Equal(3, Db.ChildListenerCount);

        var saved = false;
        // The write goes below the watched path, and the listener receives the whole state object.
        // Its second entry follows the initial value, which was awaited above.
        Db.SaveData("User2", $"users/{Uid}/state/bestScore", 9, () => saved = true, null);
        Assert.True(game.Pump(() => saved && first.Count == 2));
        Assert.Equal("""{"bestScore":9}""", first[1]);
        Assert.Empty(second);

        Db.ClearValueChangedEventHandler();
        Db.ClearChildChangedEventHandler();
        Assert.Equal((0, 0), (Db.ValueListenerCount, Db.ChildListenerCount));
    }

    [Fact]
    public void A_child_listener_reports_new_children_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var added = new List<(string? Key, int Thread)>();
        var list = "velmoIds/" + cloud.SignInToNewPlatformAccount(game) + "/";
        // The thread is recorded inside the callback, since the event itself may arrive on another
        // one.
        Db.AddChildChangedEventHandler(FirebaseManager_DB.ChildChangedType.ChildAdded, "VelmoIdTable", "VelmoId", list,
            s => added.Add((s.Key, Environment.CurrentManagedThreadId)), null, null);
        game.Step();
        var pushed = false;
        Db.PushData("VelmoId", list, Uid, () => pushed = true, null);
        Assert.True(game.Pump(() => pushed && added.Count == 1));
        Assert.Equal(mainThread, added[0].Thread);
        Db.ClearChildChangedEventHandler();
    }

    [Fact]
    public async Task Batched_save_sends_the_last_value_of_a_path_and_runs_every_success_callback_after_one_flush()
    {
        var facade = Facade;
        // Outside test mode the uid's first digit picks the user database, which the final reads
        // look up through TargetUserDbKey.
        facade.isTestUserDb = false;
        facade.ChangeTargetUserDBKey(Uid);
        var path = $"users/{Uid}/state/bestScore/";
        var ran = new List<string>();
        var hooks = 0;
        facade.OnSaveDataAtOnce = () => hooks++;
        // Two updates to one path leave a single value, 2, but both success callbacks are kept and
        // run in order, followed by the registered one.
        facade.UpdateSaveData(new Dictionary<string, object> { [path] = 1 }, () => ran.Add("first"), null);
        facade.UpdateSaveData(new Dictionary<string, object> { [path] = 2 }, () => ran.Add("second"), null);
        facade.ResisterSuccessCallback(() => ran.Add("registered"));
        facade.SaveDataAtOnce();
        // A write queued while the batch is in flight belongs to the next flush.
        facade.UpdateSaveData(new Dictionary<string, object> { [$"users/{Uid}/later/"] = true }, () => ran.Add("later"), null);

        Assert.True(game.Pump(() => ran.Count >= 3));
        // Further steps would reveal a wrongly run later callback, which has to stay pending
        // because no second flush is made.
        game.Step(3);
        Assert.Equal(["first", "second", "registered"], ran);
        Assert.Equal(1, hooks);
        Assert.Equal("2", await cloud.ReadAsync(facade.TargetUserDbKey, path));
        Assert.Equal("null", await cloud.ReadAsync(facade.TargetUserDbKey, $"users/{Uid}/later"));
    }

    [Fact]
    public void A_flush_with_nothing_pending_logs_null_data_and_runs_the_pending_success_callbacks_at_once()
    {
        var ran = 0;
        using var log = Log.Capture();
        Facade.ResisterSuccessCallback(() => ran++);
        Facade.SaveDataAtOnce("User3");
        // No pump is needed: with nothing to send, the callbacks run inside SaveDataAtOnce.
        Assert.Equal(1, ran);
        Assert.True(log.Contains("NULL DATA"));
        Facade.SaveDataAtOnce("User3");
        // The first flush emptied the callback list, so a second one does not run it again.
        Assert.Equal(1, ran);
    }
}
