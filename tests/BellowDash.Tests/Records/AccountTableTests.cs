/*
 * Exercises the account tables of GlobalFirebaseManager against a test backend: user records split
 * over shards, uids linked to a platform id, nicknames, and the two watches that detect a
 * duplicate login. Calls on the facade answer through callbacks that arrive while frames run, so
 * tests start a call, pump the device until a flag or result is set, and then assert. Server state
 * is written and read directly through the cloud fixture, bypassing the facade. Each test gets its
 * own signed-in device, while the backend comes from the collection, so platform ids are made
 * fresh.
 */
using Velmo;
using Velmo.Services.Database;

namespace BellowDash.Tests.Records;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// they use the same backend.
/// </summary>
[Collection(CloudCollection.Name)]
public sealed class AccountTableTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly SignedInDevice device;
    private int duplicateLogins;

    public AccountTableTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        device = new SignedInDevice(cloud);
        // Replaces the reaction to a duplicate login with a counter, so the device stays signed in
        // and a test can check that the watch raised exactly once.
        Facade.OnDuplicateLoginDetected = () => duplicateLogins++;
    }

    public void Dispose() => device.Dispose();

    private GlobalFirebaseManager Facade => device.Facade;

    private static string NewVelmoId() => "vc-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// The shard follows the first number in the uid: ab7c3 gives User7, not User3, and a uid
    /// without digits falls to User0. Test mode overrides this and sends the same uid to TestUser.
    /// </summary>
    [Theory]
    [InlineData("ab7c3", false, "User7")]
    [InlineData("abcdef", false, "User0")]
    [InlineData("9", false, "User9")]
    [InlineData("ab7c3", true, "TestUser")]
    public async Task A_uids_record_is_looked_up_in_its_shard(string uid, bool testMode, string shard)
    {
        await cloud.PutAsync(shard, "users/" + uid, """{"state":{"bestScore":9}}""");
        await cloud.SignInLinkedToAsync(device.Game, uid);
        Facade.isTestUserDb = testMode;
        DataSnapshot? found = null;
        var succeeded = false;

        Facade.CheckExistUser(uid, true, s => found = s, () => succeeded = true, () => Assert.Fail("look-up failed"));

        // The data and the success callbacks are queued from the worker one after the other and may land in two drains.
        Assert.True(device.Pump(() => found is not null && succeeded));
        Assert.True(found!.Exists);
        Assert.Equal(9L, found.Child("state/bestScore").Value);
        Assert.Equal(shard, Facade.TargetUserDbKey);
    }

    [Fact]
    public async Task A_look_up_without_remembering_keeps_the_target_shard()
    {
        await cloud.SignInLinkedToAsync(device.Game, "zz3");
        // Taken before test mode is switched off. The look-up for zz3 would select User3 if it
        // were remembered, so an unchanged key shows that passing false leaves the target alone.
        var before = Facade.TargetUserDbKey;
        Facade.isTestUserDb = false;
        DataSnapshot? found = null;
        Facade.CheckExistUser("zz3", false, s => found = s, null, null);
        Assert.True(device.Pump(() => found is not null));

        Assert.False(found!.Exists);
        Assert.Equal(before, Facade.TargetUserDbKey);
    }

    [Fact]
    public void Without_a_signed_in_user_the_look_ups_fail_at_once()
    {
        Facade.Auth!.SignOut();
        var failures = 0;
        Facade.CheckExistUser("u1", true, _ => Assert.Fail("no read expected"), null, () => failures++);
        Facade.GetUidListFromVelmoIdDB("vc", _ => Assert.Fail("no read expected"), null, () => failures++);
        // Asserted without pumping any frame: with nobody signed in, both failure callbacks run
        // inside the calls themselves.
        Assert.Equal(2, failures);
    }

    [Fact]
    public void Linked_uids_come_back_in_link_order_and_an_unknown_id_gives_an_empty_list()
    {
        var velmoId = cloud.SignInToNewPlatformAccount(device.Game);
        List<string>? linked = null;
        var succeeded = false;
        Facade.GetUidListFromVelmoIdDB(velmoId, list => linked = list, () => succeeded = true, () => Assert.Fail("read failed"));
        Assert.True(device.Pump(() => linked is not null));
        Assert.Empty(linked!);
        Assert.True(succeeded);

        // The same uid is pushed twice, each push awaited before the next. Both entries come back,
        // so the list is not reduced to distinct uids.
        var pushed = 0;
        Facade.PushVelmoId(velmoId, device.Uid, () => pushed++, () => Assert.Fail("push failed"));
        Assert.True(device.Pump(() => pushed == 1));
        Facade.PushVelmoId(velmoId, device.Uid, () => pushed++, () => Assert.Fail("push failed"));
        Assert.True(device.Pump(() => pushed == 2));

        linked = null;
        Facade.GetUidListFromVelmoIdDB(velmoId, list => linked = list, null, null);
        Assert.True(device.Pump(() => linked is not null));
        Assert.Equal([device.Uid, device.Uid], linked);
    }

    [Fact]
    public async Task Another_players_uid_cannot_be_linked_from_this_device()
    {
        var velmoId = cloud.SignInToNewPlatformAccount(device.Game);
        var failed = false;
        Facade.PushVelmoId(velmoId, "someone-else", () => Assert.Fail("push accepted"), () => failed = true);
        Assert.True(device.Pump(() => failed));
        // The backend returns the JSON text null for a path that holds nothing, so this shows that
        // the refused push left no entry.
        Assert.Equal("null", await cloud.ReadAsync("TestVelmoId", "velmoIds/" + velmoId));
    }

    [Fact]
    public async Task A_guest_or_another_accounts_player_is_refused_for_an_accounts_uid_list_and_nickname()
    {
        var velmoId = cloud.SignInToNewPlatformAccount(device.Game);
        var own = false;
        Facade.UpdateNicknameTable(velmoId, "Bellower", () => own = true, () => Assert.Fail("own nickname refused"));
        Assert.True(device.Pump(() => own));
        // Signing out and in again as a guest gives the device a player other than the one that
        // owns velmoId.
        Facade.Auth!.SignOut();
        var signedIn = false;
        Facade.Auth.SignInGuestAsync(() => signedIn = true, () => Assert.Fail("guest sign-in failed"));
        Assert.True(device.Pump(() => signedIn));
        // First as the player of an account of its own, then as a plain guest.
        cloud.SignInToNewPlatformAccount(device.Game);

        // The names only label failures. The first pass uses the account player signed in just
        // above; the sign-out and guest sign-in at the end of the body prepare the second.
        foreach (var caller in new[] { "another account's player", "a guest" })
        {
            var failures = 0;
            Facade.PushVelmoId(velmoId, device.Uid, () => Assert.Fail($"push by {caller} accepted"), () => failures++);
            Facade.UpdateNicknameTable(velmoId, "Taken", () => Assert.Fail($"nickname by {caller} accepted"), () => failures++);
            Assert.True(device.Pump(() => failures == 2), caller);
            // Both tables are read from the backend after the refusals: no uid was linked, and the
            // owner's nickname was not overwritten.
            Assert.Equal("null", await cloud.ReadAsync("TestVelmoId", "velmoIds/" + velmoId));
            Assert.Equal("\"Bellower\"", await cloud.ReadAsync("TestNickname", "nicknames/" + velmoId));

            Facade.Auth.SignOut();
            signedIn = false;
            Facade.Auth.SignInGuestAsync(() => signedIn = true, () => Assert.Fail("guest sign-in failed"));
            Assert.True(device.Pump(() => signedIn));
        }
    }

    [Fact]
    public void A_nickname_is_stored_and_read_back_by_platform_id()
    {
        var velmoId = cloud.SignInToNewPlatformAccount(device.Game);
        var saved = false;
        Facade.UpdateNicknameTable(velmoId, "Bellower", () => saved = true, () => Assert.Fail("save failed"));
        Assert.True(device.Pump(() => saved));

        DataSnapshot? nickname = null;
        Facade.CheckExistNickname(velmoId, s => nickname = s, null, null);
        Assert.True(device.Pump(() => nickname is not null));
        Assert.Equal("Bellower", nickname!.Value);
    }

    [Fact]
    public async Task The_pending_record_batch_can_be_sent_to_another_shard()
    {
        // With test mode off, the record goes to a numbered shard, which the expected name below
        // is worked out from.
        Facade.isTestUserDb = false;
        var made = false;
        GlobalManagerTable.DataManager!.UserData.NewUser(device.Uid, () => made = true);
        Assert.True(device.Pump(() => made));

        var copied = false;
        // Only adds the value to the pending batch; SaveDataForCopyUser then sends that batch to
        // the shard belonging to the uid it is given. The callback passed here reports when the
        // write is done.
        Facade.UpdateSaveData(new Dictionary<string, object> { [$"users/{device.Uid}/state/bestScore/"] = 77 }, () => copied = true, null);
        Facade.SaveDataForCopyUser(device.Uid);
        Assert.True(device.Pump(() => copied));

        var shard = "User" + VCUtils.GetFirstIntigerInString(device.Uid);
        Assert.Equal(shard, Facade.TargetUserDbKey);
        Assert.Equal("77", await cloud.ReadAsync(shard, $"users/{device.Uid}/state/bestScore"));
    }

    [Fact]
    public async Task The_platform_table_watch_lets_the_linked_uids_pass_and_raises_on_the_next_one()
    {
        var velmoId = NewVelmoId();
        await cloud.PutAsync("TestVelmoId", "velmoIds/" + velmoId, """{"-A0000000000000000001":"uid-a","-A0000000000000000002":"uid-b"}""");

        // The 2 is the number of uids already linked. The watch first reports each existing child,
        // and each one uses up one of that allowance, so it falls from 2 to 0 without raising.
        Facade.SubscribeVelmoIdTable(velmoId, 2);
        // Nothing is expected to happen, so there is no condition to pump for; frames are simply
        // run to give a wrong alarm time to appear.
        device.Settle(40);
        Assert.Equal(0, duplicateLogins);
        Assert.Equal(0, Facade.playerIdCount);

        await cloud.PutAsync("TestVelmoId", $"velmoIds/{velmoId}/-A0000000000000000003", "\"uid-c\"");
        Assert.True(device.Pump(() => duplicateLogins == 1));
        // After raising, the allowance is set to the largest int and the listener is removed, so
        // further children cannot raise again.
        Assert.Equal(int.MaxValue, Facade.playerIdCount);
        Assert.Equal(0, Facade.DB!.ChildListenerCount);
    }

    [Fact]
    public async Task The_last_login_watch_passes_the_first_report_and_raises_on_the_second()
    {
        var made = false;
        var record = GlobalManagerTable.DataManager!.UserData;
        record.NewUser(device.Uid, () => made = true);
        Assert.True(device.Pump(() => made));

        // The record must exist first, because the first report carries the login time already
        // stored. That report only puts the uid on the checked list.
        Facade.SubscribeLastLoginTime(GlobalFirebaseManager.LastLoginTimeTag, record.State.DuplicateLoginCheckPath);
        Assert.True(device.Pump(() => Facade.checkedDuplicateLoginIdList.Count == 1));
        Assert.Equal([device.Uid], Facade.checkedDuplicateLoginIdList);
        Assert.Equal(0, duplicateLogins);

        await cloud.PutAsync("TestUser", $"users/{device.Uid}/state/lastLoginTime", "\"1/2/2030 3:04:05 PM\"");
        // The second report finds the uid on the list, so it raises, takes the uid off again and
        // drops the listener.
        Assert.True(device.Pump(() => duplicateLogins == 1));
        Assert.Empty(Facade.checkedDuplicateLoginIdList);
        Assert.Equal(0, Facade.DB!.ValueListenerCount);
    }

    [Fact]
    public async Task The_watch_started_after_a_connect_sign_in_counts_the_uids_linked_so_far()
    {
        var velmoId = cloud.SignInToNewPlatformAccount(device.Game);
        var pushed = false;
        Facade.PushVelmoId(velmoId, device.Uid, () => pushed = true, null);
        Assert.True(device.Pump(() => pushed));
        var made = false;
        var record = GlobalManagerTable.DataManager!.UserData;
        record.NewUser(device.Uid, () => made = true);
        Assert.True(device.Pump(() => made));

        // The count of 1 matches the single uid pushed above, so that existing link passes quietly
        // and the next uid added by another device raises.
        Facade.StartDuplicateLoginWatch(velmoId, 1, record.State.DuplicateLoginCheckPath);
        device.Settle(40);
        Assert.Equal(0, duplicateLogins);

        await cloud.PutAsync("TestVelmoId", $"velmoIds/{velmoId}/-Z0000000000000000009", "\"other-device\"");
        Assert.True(device.Pump(() => duplicateLogins == 1));
    }

    [Fact]
    public void Without_a_handler_a_duplicate_login_signs_the_device_out()
    {
        // Removes the counter set in the constructor so that the built-in reaction runs: the user
        // is signed out and the uid held in Const becomes null.
        Facade.OnDuplicateLoginDetected = null;
        Facade.OnDuplicateLogin();
        Assert.False(Facade.Auth!.HasCurrentUser());
        Assert.Null(Const.GetUid);
    }
}
