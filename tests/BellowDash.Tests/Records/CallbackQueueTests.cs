/*
 * Checks how callbacks queued on the Firebase components reach the main thread, and how the facade
 * picks and validates its databases. Callbacks wait in a queue per component until game.Step
 * drains them: sign-in first, then database, newest first within the database queue. The remaining
 * tests call the facade directly and need no step.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Records;

public sealed class CallbackQueueTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    private FirebaseManager_DB Db => SceneObject.FindObjectOfType<FirebaseManager_DB>()!;

    [Fact]
    public void Callbacks_queued_by_worker_threads_run_newest_first_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string Name, int Thread)>();
        OnWorker(() => Db.AddCallBack(() => ran.Add(("first", Environment.CurrentManagedThreadId))));
        OnWorker(() => Db.AddCallBack(() => ran.Add(("second", Environment.CurrentManagedThreadId))));
        // Both workers have ended by now, so an empty list shows that queuing runs nothing itself.
        Assert.Empty(ran);

        game.Step();

        Assert.Equal([("second", mainThread), ("first", mainThread)], ran);
    }

    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        // Joining fixes the queue order: the first callback is in before the second worker starts.
        worker.Join();
    }

    [Fact]
    public void A_callback_queued_during_a_drain_waits_for_the_next_one_and_null_is_ignored()
    {
        var ran = new List<string>();
        Db.AddCallBack(null);
        Db.AddCallBack(() =>
        {
            ran.Add("outer");
            // Queued while the outer callback runs, so it must be left for the second step.
            Db.AddCallBack(() => ran.Add("inner"));
        });

        game.Step();
        Assert.Equal(["outer"], ran);
        game.Step();
        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void The_core_drains_its_own_callback_then_the_sign_in_queue_then_the_database_queue()
    {
        var ran = new List<string>();
        SceneObject.FindObjectOfType<FirebaseManager_Auth>()!.AddCallBack(() => ran.Add("auth"));
        Db.AddCallBack(() => ran.Add("db"));
        game.Step();
        Assert.Equal(["auth", "db"], ran);
    }

    /// <summary>
    /// The first digit counts, not the last: ab7c3 gives User7 and Zq0x9 gives User0. Without a
    /// digit the key is User0, and test mode ignores the uid.
    /// </summary>
    [Theory]
    [InlineData("ab7c3", false, "User7")]
    [InlineData("Zq0x9", false, "User0")]
    [InlineData("noDigitsHere", false, "User0")]
    [InlineData("ab7c3", true, "TestUser")]
    public void The_user_database_is_chosen_by_the_first_digit_of_the_uid(string uid, bool testMode, string expected)
    {
        var facade = GlobalManagerTable.FirebaseManager!;
        facade.isTestUserDb = testMode;
        facade.ChangeTargetUserDBKey(uid);
        Assert.Equal(expected, facade.TargetUserDbKey);
    }

    [Fact]
    public void A_key_listed_twice_in_the_configuration_stops_the_start_up()
    {
        VCConfigDataObject.Use(new VCConfigDataObject
        {
            defaultDBPairList = [new DBPair { key = "Common", url = "http://127.0.0.1:1/db/common/" }],
            customDBPairList = [new DBPair { key = "Common", url = "http://127.0.0.1:1/db/other/" }],
        });
        var failed = 0;
        using var log = Log.Capture();
        // Init reports the duplicate before it returns, as no step runs before the check.
        GlobalManagerTable.FirebaseManager!.Init(() => Assert.Fail("started"), () => failed++);
        Assert.Equal(1, failed);
        Assert.True(log.Contains("Common"));
    }
}
