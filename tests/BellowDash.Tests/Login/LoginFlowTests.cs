/*
 * Plays the login scene frame by frame against the shared cloud backend and checks which steps a
 * player sees and where the flow stops. Each test creates a LoginScreen, sets any stub partners in
 * LoginPartners, and only then calls Enter. ReachesTheRun pumps frames to the end of a successful
 * login, Pump runs them until a condition holds, and HoldsUntil watches the time before the first
 * step is shown. Progress lists the step texts of the current entry, and most assertions compare
 * against it.
 */
using BellowDash.Tests.Records;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>The login scene against a real backend: who sees which step, where the flow stops, and how a stuck wait offers a retry.</summary>
[Collection(CloudCollection.Name)]
public sealed class LoginFlowTests(CloudBackend cloud)
{
    [Fact]
    public void A_new_player_signs_in_as_a_guest_gets_a_record_and_reaches_the_run_and_a_returning_one_never_sees_login()
    {
        var connect = new StubConnect();
        using var screen = new LoginScreen(cloud);
        LoginPartners.Connect = connect;

        screen.Enter();
        Assert.True(screen.ReachesTheRun(), "The first launch did not reach the run: " + string.Join(" > ", screen.Progress));
        Assert.Equal([UIManager_Login.CheckingTimeText, UIManager_Login.InitializingText, UIManager_Login.LoginText,
            UIManager_Login.CheckingUserDataText, UIManager_Login.LoadingSceneText], screen.Progress);
        var uid = Const.GetUid!;
        // An unlinked guest has an empty VelmoId, so there is one transaction under the new uid
        // and no alignment with another record.
        Assert.Equal([("", uid, "Bellow Dash")], connect.Transactions);
        Assert.Equal(0, connect.Alignments);
        // The run does not wait for the record to be written, so the test has to poll for it. The
        // backend returns the text null while nothing is stored.
        Assert.True(screen.Pump(() => cloud.ReadAsync("TestUser", "users/" + uid).GetAwaiter().GetResult() != "null"), "The new record was not written.");

        // Entering again on the same screen keeps the stored session, so the login and user data
        // steps drop out and the uid stays the same.
        screen.Enter();
        Assert.True(screen.ReachesTheRun(), "The second launch did not reach the run: " + string.Join(" > ", screen.Progress));
        Assert.Equal([UIManager_Login.CheckingTimeText, UIManager_Login.InitializingText, UIManager_Login.LoadingSceneText], screen.Progress);
        Assert.Equal(uid, Const.GetUid);
    }

    [Fact]
    public void The_answers_that_came_while_the_screen_held_move_their_steps_on_in_the_next_frame()
    {
        using var screen = new LoginScreen(cloud);
        LoginPartners.Connect = new StubConnect();
        var answered = false;
        // The log line is the only sign used here that the clock has answered, so the test depends
        // on how that message begins.
        void Watch(LogEntry entry) => answered |= entry.Message.StartsWith("Success get server time", StringComparison.Ordinal);
        Log.AddSink(Watch);
        try
        {
            screen.Enter();
            // Both answers must be in before the first step is drawn. Otherwise the single frame
            // below would measure the network and not the flow.
            Assert.True(screen.HoldsUntil(() => answered && GlobalManagerTable.FirebaseManager!.Core!.IsUseable), "The clock and the cloud were not asked while the screen held.");
            Assert.True(screen.Pump(() => screen.Progress.Contains(UIManager_Login.CheckingTimeText)));

            // The clock had answered: "Checking time..." is drawn for one frame, and the next goes on.
            Assert.Equal(UIManager_Login.CheckingTimeText, screen.Progress[^1]);
            // Exactly one frame is run. A flow that started its request only at this step could
            // not have moved on by then.
            screen.Game.Step();
            Assert.Equal([UIManager_Login.CheckingTimeText, UIManager_Login.InitializingText], screen.Progress.Take(2));
            Assert.False(screen.Flow!.IsRetryShown);
        }
        finally
        {
            // Log is shared by the whole process, so a sink left in place would keep running
            // during later tests.
            Log.RemoveSink(Watch);
        }

        Assert.True(screen.ReachesTheRun(), string.Join(" > ", screen.Progress));
    }

    [Fact]
    public void A_returning_players_record_is_read_while_the_screen_holds_at_launch_and_at_its_step_on_a_later_entry()
    {
        string uid;
        string credentials;
        using (var first = new LoginScreen(cloud))
        {
            LoginPartners.Connect = new StubConnect();
            first.Enter();
            Assert.True(first.ReachesTheRun());
            uid = Const.GetUid!;
            // The folder outlives this screen and is handed to the next one, which then starts
            // like a new launch that finds a stored session.
            credentials = first.CredentialFolder;
        }

        using var screen = new LoginScreen(cloud, credentialFolder: credentials);
        LoginPartners.Connect = new StubConnect();
        // Log entries and step texts go into one list, so their relative order shows whether the
        // record was read before the first step or at its own.
        var order = new List<string>();
        void Watch(LogEntry entry)
        {
            if (entry.Message == "CheckSuccess")
                order.Add(entry.Message);
        }

        Log.AddSink(Watch);
        try
        {
            screen.Enter();
            // The handler can be attached after Enter without missing a step, because the screen
            // still holds. It is attached again for the second entry, which has its own Flow.
            screen.Flow!.ProgressChanged += order.Add;
            Assert.True(screen.HoldsUntil(() => order.Count > 0), "The stored session's record was not read while the screen held.");
            Assert.True(screen.ReachesTheRun(), string.Join(" > ", screen.Progress));
            Assert.Equal(uid, Const.GetUid);
            Assert.Equal(["CheckSuccess", UIManager_Login.CheckingTimeText, UIManager_Login.InitializingText, UIManager_Login.LoadingSceneText], order);

            // Back from the run a save may still be under way, so the record is read when its step comes.
            order.Clear();
            screen.Enter();
            screen.Flow!.ProgressChanged += order.Add;
            // This is a negative check, so it waits out a full second. The record must not be read
            // yet, and the list below shows it arriving after the initializing step.
            Assert.False(screen.HoldsUntil(() => order.Count > 0, seconds: 1), "The record was read ahead on a later entry.");
            Assert.True(screen.ReachesTheRun(), string.Join(" > ", screen.Progress));
            Assert.Equal([UIManager_Login.CheckingTimeText, UIManager_Login.InitializingText, "CheckSuccess", UIManager_Login.LoadingSceneText], order);
            Assert.Equal(uid, Const.GetUid);
        }
        finally
        {
            Log.RemoveSink(Watch);
        }
    }

    [Fact]
    public void A_player_who_declines_consent_gets_no_account_and_starts_no_analytics_though_the_cloud_was_started_ahead()
    {
        using var screen = new LoginScreen(cloud);
        LoginPartners.Connect = new StubConnect();
        LoginPartners.Consent = new StubConsent(privacyOptions: false) { Declines = true };
        // Capture starts before Enter so that an analytics start during the hold would be seen as
        // well.
        using var log = Log.Capture();

        screen.Enter();
        Assert.True(screen.Pump(() => screen.Progress.Contains(UIManager_Login.InitializingText)));
        // The condition can never hold, so this just runs frames for a second and a half, giving a
        // flow that wrongly goes on the time to show itself.
        screen.Pump(() => false, seconds: 1.5);

        Assert.Equal(UIManager_Login.InitializingText, screen.Progress[^1]);
        Assert.True(GlobalManagerTable.FirebaseManager!.Core!.IsUseable, "The cloud was not started while the screen held.");
        Assert.Null(Const.GetUid);
        // Being usable is not enough: the cloud core may be up early, but neither this message nor
        // a uid may appear without consent.
        Assert.DoesNotContain("CompleteFirebaseInit", log.Messages(LogLevel.Info));
        Assert.Equal(0, screen.System.Requests);
    }

    /// <summary>
    /// Losing everything and losing only the sign-in mark are separate cases, because the second
    /// leaves the other preferences in place.
    /// </summary>
    public static TheoryData<string> LostPreferences => new() { "all", "isAuthed" };

    [Theory]
    [MemberData(nameof(LostPreferences))]
    public void A_stored_session_is_resumed_when_the_preferences_were_lost_between_two_starts(string lost)
    {
        using var screen = new LoginScreen(cloud);
        LoginPartners.Connect = new StubConnect();
        screen.Enter();
        Assert.True(screen.ReachesTheRun());
        var uid = Const.GetUid!;

        if (lost == "all")
            Velmo.Engine.Storage.Prefs.DeleteAll();
        else
            Velmo.Engine.Storage.Prefs.DeleteKey(lost);
        screen.Enter();

        Assert.True(screen.ReachesTheRun(), "The second launch did not reach the run: " + string.Join(" > ", screen.Progress));
        Assert.Equal(uid, Const.GetUid);
        Assert.DoesNotContain(UIManager_Login.LoginText, screen.Progress);
        // The session itself survives outside the preferences, since the uid is unchanged. The
        // mark has to be set anew, or the next start would again find it missing.
        Assert.True(GlobalManagerTable.FirebaseManager!.Auth!.IsAuthed, "The resumed sign-in was not marked again.");
    }

    [Fact]
    public void A_player_who_logged_out_is_signed_in_as_a_guest_but_stops_at_the_sign_in_buttons()
    {
        using var screen = new LoginScreen(cloud);
        // The logged-out flag makes the flow wait for a choice at the buttons, even though a guest
        // uid already exists by then.
        LoginPartners.Connect = new StubConnect { IsLogOut = true };

        screen.Enter();
        Assert.True(screen.Pump(() => screen.Flow!.loginButtonObj!.ActiveSelf));
        screen.Pump(() => false, seconds: 1.5);

        Assert.Equal(UIManager_Login.LoginText, screen.Progress[^1]);
        Assert.NotNull(Const.GetUid);
        Assert.Equal(Velmo.Key.Scene.Login, screen.ActiveScene);
    }

    [Fact]
    public void A_linked_player_is_brought_onto_the_newest_record_before_the_run()
    {
        // The backend is shared between tests, so a random id keeps this player's linked record
        // apart from any other.
        var connect = new StubConnect { VelmoId = "vc-" + Guid.NewGuid().ToString("N") };
        using var screen = new LoginScreen(cloud);
        LoginPartners.Connect = connect;

        screen.Enter();

        Assert.True(screen.ReachesTheRun());
        Assert.Equal(1, connect.Alignments);
        Assert.Equal(connect.VelmoId, Assert.Single(connect.Transactions).VelmoId);
    }

    [Fact]
    public async Task A_required_update_stops_the_flow_at_the_update_prompt()
    {
        // The stored value is JSON, hence the inner quotes. 1.1.0 is above the app version 1.0.9
        // set below, which makes the update required.
        await cloud.PutAsync("Common", "aosVer", "\"1.1.0\"");
        try
        {
            using var screen = new LoginScreen(cloud, new ScriptedPermissions(granted: false));
            screen.Enter();
            // The version is set after Enter, since Flow is there only then, and before the flow
            // gets to compare it.
            screen.Flow!.appVersion = "1.0.9";

            // The controller and the popup may both be missing in early frames. The pattern treats
            // that as not open, so pumping simply goes on.
            var prompt = () => screen.Flow!.PopupController?.GetPopUp(Velmo.Key.Popup.StoreUpdate) is { IsOpen: true };
            Assert.True(screen.Pump(prompt), string.Join(" > ", screen.Progress));
            screen.Pump(() => false, seconds: 1.5);

            // The prompt must stop the flow before permissions are requested and before anyone is
            // signed in.
            Assert.Equal(0, screen.System.Requests);
            Assert.Null(Const.GetUid);
            Assert.Equal(UIManager_Login.InitializingText, screen.Progress[^1]);
            Assert.Equal(Velmo.Key.Scene.Login, screen.ActiveScene);
        }
        finally
        {
            // Other tests use the same backend and would all stop at the update prompt if the
            // higher version stayed.
            await cloud.PutAsync("Common", "aosVer", "\"1.0.0\"");
        }
    }

    [Fact]
    public void A_clock_that_cannot_be_reached_offers_a_retry_that_goes_on_once_it_answers()
    {
        using var screen = new LoginScreen(cloud);
        // The working address is kept so that the retry can succeed later. The replacement is set
        // before Enter because the clock is asked while the screen still holds.
        var timeUrl = Const.GetTimeUrl;
        Const.GetTimeUrl = "http://127.0.0.1:9/time";
        screen.Enter();

        // The clock fails while the screen holds; that is said when its step comes, not before.
        var shownBeforeItsStep = false;
        // The flag is gathered on each frame, because a retry button that appeared too early could
        // no longer be told apart once the step has come.
        Assert.True(screen.Game.Pump(() => screen.Flow!.IsRetryShown, eachFrame: () =>
            shownBeforeItsStep |= screen.Flow!.IsRetryShown && !screen.Progress.Contains(UIManager_Login.CheckingTimeText)));
        Assert.False(shownBeforeItsStep);
        Assert.Equal(UIManager_Login.TimeFailedText, screen.Flow!.retryText!.Value);
        Assert.Equal(UIManager_Login.CheckingTimeText, screen.Progress[^1]);

        // The address has to be restored before the click, as the click starts the new request.
        Const.GetTimeUrl = timeUrl;
        screen.Flow.retryButton!.OnClick.Invoke();

        Assert.True(screen.ReachesTheRun(), string.Join(" > ", screen.Progress));
        // After the run starts the login object may be gone altogether. A null does not match the
        // pattern, so both that and a hidden retry pass.
        Assert.False(SceneObject.FindObjectOfType<UIManager_Login>() is { IsRetryShown: true });
    }
}
