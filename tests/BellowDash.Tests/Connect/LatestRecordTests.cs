/*
 * Tests the client routines that link uids to an account and pull the newest linked record onto a
 * device, against the backend shared by the test collection. Records and uid lists are written
 * straight to the backend, and a device then signs in and runs one routine on a scene component.
 * Run counts the callbacks, and frames are pumped until one has arrived. Since the backend
 * outlives a single test, accounts and uids carry random parts to keep tests apart.
 */
using System.Collections;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Connect;

/// <summary>The routine that moves a device onto the most recently updated record linked to its account.</summary>
[Collection(ConnectCollection.Name)]
public sealed class LatestRecordTests(ConnectBackend backend)
{
    /// <summary>
    /// An empty component is enough: it exists to host the routine, which needs something in the
    /// scene to run on.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Links three records, updated at 1000, 3000 and 3000 ms, with best scores 10, 30 and 31, to a platform account the
    /// device then signs in to (the records are readable by the account's own players only), with a record of its own.
    /// </summary>
    private async Task<string> LinkThreeRecordsAsync(ConnectDevice device)
    {
        var email = "linked-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";
        var velmoId = device.SignInToPlatform(email);
        // GetFirstIntigerInString finds 1, 2 and 3 in these prefixes whatever the random part
        // holds, so each uid has a known first digit. The database for a record is then asked of
        // GetUserDbKey and not assumed.
        var uids = new[] { "a1" + Guid.NewGuid().ToString("N")[..8], "b2" + Guid.NewGuid().ToString("N")[..8], "c3" + Guid.NewGuid().ToString("N")[..8] };
        var times = new[] { 1000, 3000, 3000 };
        var scores = new[] { 10, 30, 31 };
        for (var i = 0; i < 3; i++)
        {
            await backend.PutAsync(device.Firebase.GetUserDbKey(uids[i]), "users/" + uids[i], $$"""{"state":{"bestScore":{{scores[i]}}},"lastestUpdateTime":{{times[i]}}}""");
        }

        // The list's keys ascend in the order of the uids, which gives the two records with equal
        // times a defined first and second place.
        await backend.PutAsync("TestVelmoId", "velmoIds/" + velmoId,
            $$"""{"-A0000000000000000001":"{{uids[0]}}","-A0000000000000000002":"{{uids[1]}}","-A0000000000000000003":"{{uids[2]}}"}""");
        // Signing in again gives a token that names the uids linked since.
        Assert.Equal(velmoId, device.SignInToPlatform(email));
        device.NewRecordForCurrentUser();
        return velmoId;
    }

    /// <summary>
    /// Both returned functions read the live counters, so they may be called repeatedly while
    /// frames pass. The outcome is 1 after one success and -1 after one failure. Zero means that
    /// nothing was called or that both were, so callers wait for Done first.
    /// </summary>
    private static (Func<bool> Done, Func<int> Outcome) Run(ConnectDevice device, Func<VCManager, Action, Action, IEnumerator> routine)
    {
        var successes = 0;
        var failures = 0;
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        runner.StartRoutine(routine(device.Client, () => successes++, () => failures++));
        return (() => successes + failures > 0, () => successes - failures);
    }

    [Fact]
    public async Task Of_records_updated_at_1000_3000_and_3000_the_second_is_loaded_and_saved_under_the_current_uid()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        var velmoId = await LinkThreeRecordsAsync(device);

        var (done, outcome) = Run(device, (vc, ok, fail) => vc.UpdateUserDataToLastestUpdatedUid(velmoId, ok, fail));
        Assert.True(device.Pump(done));

        Assert.Equal(1, outcome());
        // Going through 1000, 3000, 3000, the second record replaces the first because it is
        // later, but the third is merely equal and does not replace it. A score of 31 would mean
        // that ties go to the last record.
        Assert.Equal(30, device.Record.State.BestScore.Value);
        Assert.True(device.Client.IsUpdatedUserDataToLastestUpdatedUid);
        Assert.Equal(3, device.Client.LinkedUidList.Count);
        // The save to the current uid may reach the backend after the success callback, so it is
        // polled while frames keep running.
        Assert.True(device.Pump(() => backend.ReadAsync(device.Firebase.TargetUserDbKey, "users/" + device.Firebase.UID).Result.Contains("\"bestScore\":30")));
    }

    [Fact]
    public async Task Checks_that_together_outlast_15_seconds_fail_though_each_one_is_short()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        var velmoId = await LinkThreeRecordsAsync(device);
        var before = device.Record.State.BestScore.Value;

        // The cap on frame time must lie above the 6 s steps used below, or the clock would cut
        // them and the limit would not be reached as planned.
        device.Game.World.Clock.MaximumDeltaTime = 10f;
        var (done, outcome) = Run(device, (vc, ok, fail) => vc.UpdateUserDataToLastestUpdatedUid(velmoId, ok, fail));
        // Every check waits at least one frame; at 6 s a frame the three checks take 18 s or more, each 6 s or more.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Game time jumps 6 s a frame, but the backend answers in real time, hence the short
        // sleep. The 20 s of real time merely stop a routine that hangs.
        while (!done() && clock.Elapsed.TotalSeconds < 20)
        {
            device.Game.Host.Step(1, 6f);
            Thread.Sleep(5);
        }

        Assert.Equal(-1, outcome());
        Assert.False(device.Client.IsUpdatedUserDataToLastestUpdatedUid);
        // A failed run must leave the device's own record as it was, without a half-finished move.
        Assert.Equal(before, device.Record.State.BestScore.Value);
    }

    [Fact]
    public void An_account_without_an_id_succeeds_at_once_and_one_without_records_marks_the_device_updated()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        var (doneEmpty, outcomeEmpty) = Run(device, (vc, ok, fail) => vc.UpdateUserDataToLastestUpdatedUid("", ok, fail));
        // No frame is pumped here: with an empty id the routine has to finish inside the call that
        // starts it.
        Assert.True(doneEmpty());
        Assert.Equal(1, outcomeEmpty());
        // Succeeding with an empty id does not count as an update, so the flag stays false. The
        // unknown account below also succeeds, but there the flag is set.
        Assert.False(device.Client.IsUpdatedUserDataToLastestUpdatedUid);

        var (done, outcome) = Run(device, (vc, ok, fail) => vc.UpdateUserDataToLastestUpdatedUid("VC-NOBODY-" + Guid.NewGuid().ToString("N"), ok, fail));
        Assert.True(device.Pump(done));
        Assert.Equal(1, outcome());
        Assert.True(device.Client.IsUpdatedUserDataToLastestUpdatedUid);
    }

    /// <summary>
    /// A text, a null and a missing member are all read as 0 ms, which is the start of 1970. That
    /// is still later than DateTime.MinValue, so a search beginning at that value can pick such a
    /// record.
    /// </summary>
    [Theory]
    [InlineData("""{"lastestUpdateTime":1500}""", 1500L)]
    [InlineData("""{"lastestUpdateTime":"text"}""", 0L)]
    [InlineData("""{"lastestUpdateTime":null}""", 0L)]
    [InlineData("""{}""", 0L)]
    public void A_records_time_is_its_lastestUpdateTime_and_anything_else_counts_as_1970(string json, long milliseconds)
    {
        var record = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(json)!;
        var time = VCManager.ParseDateTime(record);
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(milliseconds), time);
        Assert.True(time > DateTime.MinValue);
    }

    [Fact]
    public async Task Linking_a_uid_already_listed_writes_nothing_and_a_new_account_gets_a_copy_and_the_uid()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        // The score 77 is set locally before signing in, so finding it in the backend later proves
        // that this device's record was copied.
        device.Record.State.BestScore.UpdateLocalData(77);
        var fresh = device.SignInToPlatform("fresh-" + Guid.NewGuid().ToString("N")[..8] + "@example.org");
        var uid = device.Firebase.UID!;
        var (done, outcome) = Run(device, (vc, ok, fail) => vc.UpdateVelmoIdDB(fresh, uid, ok, fail));
        Assert.True(device.Pump(done));
        Assert.Equal(1, outcome());
        // This text is kept for the second run: comparing it whole shows that linking the same uid
        // again neither adds an entry nor alters the existing one.
        var listed = await backend.ReadAsync("TestVelmoId", "velmoIds/" + fresh);
        Assert.Contains(uid, listed);
        Assert.True(device.Pump(() => backend.ReadAsync(device.Firebase.GetUserDbKey(uid), "users/" + uid).Result.Contains("\"bestScore\":77")));

        var (again, outcomeAgain) = Run(device, (vc, ok, fail) => vc.UpdateVelmoIdDB(fresh, uid, ok, fail));
        Assert.True(device.Pump(again));
        Assert.Equal(1, outcomeAgain());
        Assert.Equal(listed, await backend.ReadAsync("TestVelmoId", "velmoIds/" + fresh));
    }
}
