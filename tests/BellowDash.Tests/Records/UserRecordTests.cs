/*
 * Follows a user's record between the game and the TestUser table as it is created, loaded,
 * repaired and saved. Each test signs in a new guest, so the path users/<uid> belongs to it alone.
 * Tests seed and inspect that path as raw JSON through the backend, going round the game's own
 * record layer, and drive the game through Record. Saves finish only while frames are pumped, so
 * the pattern is to start a call, pump until its callback and only then read the store.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Records;

[Collection(CloudCollection.Name)]
public sealed class UserRecordTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly SignedInDevice device;

    public UserRecordTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        device = new SignedInDevice(cloud);
    }

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Taken from the global managers, so it is usable only once the device has been built.
    /// </summary>
    private static UserData Record => GlobalManagerTable.DataManager!.UserData;

    private string Uid => device.Uid;

    [Fact]
    public async Task A_new_record_holds_state_and_the_creation_time_as_en_US_text()
    {
        var made = false;
        using var log = Log.Capture();
        Record.NewUser(Uid, () => made = true);
        Assert.True(device.Pump(() => made));

        var stored = JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!.AsObject();
        // Keys are sorted before comparing, so the stored order does not matter here.
        Assert.Equal(["lastUpdateDataTime", "state"], stored.Select(p => p.Key).Order());
        var state = stored["state"]!.AsObject();
        Assert.Equal(["bestScore", "guestNickname", "lastLoginTime"], state.Select(p => p.Key).Order());
        Assert.Equal(0, state["bestScore"]!.GetValue<int>());
        Assert.Matches(@"^VEL\d{10}$", state["guestNickname"]!.GetValue<string>());
        // Month, day and hour carry no leading zero, minutes and seconds have two digits, and the
        // hour runs from 1 to 12.
        var pattern = @"^(1[0-2]|[1-9])/([1-9]|[12]\d|3[01])/\d{4} (1[0-2]|[1-9]):[0-5]\d:[0-5]\d (AM|PM)$";
        Assert.Matches(pattern, state["lastLoginTime"]!.GetValue<string>());
        Assert.Matches(pattern, stored["lastUpdateDataTime"]!.GetValue<string>());
        Assert.Equal(Record.State.GuestNickname.Value, state["guestNickname"]!.GetValue<string>());
        Assert.True(log.Contains("Complete make new user."));
    }

    [Fact]
    public async Task Load_repairs_a_missing_nickname_and_login_time_in_one_flush_before_reporting()
    {
        await cloud.PutAsync("TestUser", "users/" + Uid, """{"state":{"bestScore":12.7},"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""");
        var stored = JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!.AsObject();
        var updates = new List<string>();
        device.Facade.DB!.AddValueChangedEventHandler("probe", "TestUser", "users/" + Uid, s => updates.Add(s.GetRawJsonValue()!), null, null);
        // Waits for the listener's first snapshot, the seeded record, so that later entries can
        // only come from the repair.
        Assert.True(device.Pump(() => updates.Count == 1));

        var loaded = false;
        Record.LoadUser(stored, () => loaded = true);
        // The parsed score is there as soon as the call returns, with 12.7 cut to 12, but the
        // callback waits until the repairs are saved.
        Assert.Equal(12, Record.State.BestScore.Value);
        Assert.False(loaded);
        Assert.True(device.Pump(() => loaded));

        var repaired = JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!["state"]!;
        // A missing login time is filled with the minimum date, not with the current time.
        Assert.Equal("1/1/0001 12:00:00 AM", repaired["lastLoginTime"]!.GetValue<string>());
        Assert.Matches(@"^VEL\d{10}$", repaired["guestNickname"]!.GetValue<string>());
        Assert.Equal(Record.State.GuestNickname.Value, repaired["guestNickname"]!.GetValue<string>());
        Assert.Equal("3/7/2024 5:06:07 PM", Record.LastUpdateTimeData.GetTimeString());
        // Gives a further update the chance to arrive. Two in total means the seeded record plus
        // one write holding both repairs; separate writes would give three.
        device.Settle();
        Assert.Equal(2, updates.Count);
    }

    [Fact]
    public void Load_of_a_record_without_state_keeps_the_fresh_state_and_sends_nothing()
    {
        using var log = Log.Capture();
        var loaded = false;
        Record.LoadUser(new JsonObject { ["lastUpdateDataTime"] = "3/7/2024 5:06:07 PM" }, () => loaded = true);

        // No frame has been pumped, so the callback ran inside LoadUser itself, without waiting
        // for a save.
        Assert.True(loaded);
        Assert.True(log.Contains("NULL DATA"));
        Assert.Equal(0, Record.State.BestScore.Value);
        Assert.Matches(@"^VEL\d{10}$", Record.State.GuestNickname.Value);
    }

    [Fact]
    public async Task Another_cultures_login_time_is_rewritten_once_in_the_en_US_pattern()
    {
        var culture = CultureInfo.CurrentCulture;
        // The dotted, day-first login time is read under the current culture, so German must be
        // set before the load.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            await cloud.PutAsync("TestUser", "users/" + Uid, """{"state":{"bestScore":3,"guestNickname":"VEL1234512345","lastLoginTime":"07.03.2024 17:06:07"},"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""");
            var loaded = false;
            Record.LoadUser(JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!.AsObject(), () => loaded = true);
            Assert.True(device.Pump(() => loaded));

            var stored = JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!["state"]!;
            Assert.Equal("3/7/2024 5:06:07 PM", stored["lastLoginTime"]!.GetValue<string>());
            Assert.Equal("VEL1234512345", stored["guestNickname"]!.GetValue<string>());

            // Capturing only now ties the message to the second load. That load finds the time
            // already in the pattern and so reports at once, without a pump.
            using var log = Log.Capture();
            var again = false;
            Record.LoadUser(JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!.AsObject(), () => again = true);
            Assert.True(again);
            Assert.True(log.Contains("NULL DATA"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public async Task A_best_score_reaches_the_record_and_the_local_value_only_after_the_save()
    {
        var made = false;
        Record.NewUser(Uid, () => made = true);
        Assert.True(device.Pump(() => made));

        var saved = false;
        using var log = Log.Capture();
        Record.State.UpdateBestScore(41, () => saved = true, true);
        // The local value must not run ahead of the store: it is still 0 here and becomes 41 only
        // with the save's callback.
        Assert.Equal(0, Record.State.BestScore.Value);
        Assert.True(device.Pump(() => saved));

        Assert.Equal(41, Record.State.BestScore.Value);
        Assert.True(log.Contains("Complete update int."));
        Assert.Equal("41", await cloud.ReadAsync("TestUser", $"users/{Uid}/state/bestScore"));
    }

    [Fact]
    public async Task Once_aligned_with_the_newest_record_every_save_stamps_the_update_time()
    {
        await cloud.PutAsync("TestUser", "users/" + Uid, """{"state":{"bestScore":1,"guestNickname":"VEL1234512345","lastLoginTime":"3/7/2024 5:06:07 PM"},"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""");
        var loaded = false;
        Record.LoadUser(JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!.AsObject(), () => loaded = true);
        // The seeded record is complete, so nothing needs repair and the load reports without a
        // pump.
        Assert.True(loaded);

        var saved = false;
        Record.State.UpdateBestScore(2, () => saved = true, true);
        Assert.True(device.Pump(() => saved));
        // While the flag below is off, a save changes the score but leaves the stored update time
        // alone.
        Assert.Equal("\"3/7/2024 5:06:07 PM\"", await cloud.ReadAsync("TestUser", $"users/{Uid}/lastUpdateDataTime"));

        Record.IsUpdatedUserDataToLastestUpdatedUid = true;
        // Must be cleared before reuse, or the next pump would end at once on the earlier save.
        saved = false;
        Record.State.UpdateBestScore(3, () => saved = true, true);
        Assert.True(device.Pump(() => saved));
        var stamped = UserData.ParseLastUpdateTime(JsonNode.Parse(await cloud.ReadAsync("TestUser", "users/" + Uid))!.AsObject());
        // The stamp is taken some frames before this check and its text holds whole seconds only,
        // hence the two-second margin.
        Assert.InRange(stamped, Helper.NowTime.AddSeconds(-2), Helper.NowTime);
    }
}
