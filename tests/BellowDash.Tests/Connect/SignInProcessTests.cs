/*
 * Drives a ConnectDevice against the shared ConnectBackend: a test picks an account with SignInAs,
 * presses the Google button, then pumps the game until a popup, a success or a failure appears.
 * Tests that need an account with an existing player call FirstLogin, which finishes and disposes
 * its own device before the test opens a second one. Outcomes are read from the device's counters,
 * from GlobalAuthManager and, for stored data, straight from the backend. Random emails and
 * nicknames keep the tests apart on that one backend.
 */
using System.Numerics;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace BellowDash.Tests.Connect;

/// <summary>
/// The whole connect sign-in over real HTTP on loopback: the game opens the provider's page, a headless browser
/// fills it in, the loopback redirect brings the code back, and the account platform and the cloud do the rest.
/// </summary>
[Collection(ConnectCollection.Name)]
public sealed class SignInProcessTests(ConnectBackend backend)
{
    /// <summary>
    /// Eight hex digits of a new GUID make the address practically unique, so the account has no
    /// player until the test itself signs in with it.
    /// </summary>
    private static string Email() => "player-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";

    /// <summary>
    /// Gives nine characters, an upper-case R and eight lower-case hex digits, which pass the
    /// popup's rule of English letters and numbers only.
    /// </summary>
    private static string Nickname() => "R" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>A first sign-in on the login screen that chooses <paramref name="nickname"/>; the account then has a player.</summary>
    private void FirstLogin(string email, string nickname, int bestScore = 0)
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        // Set before the sign-in so that the score ends up with the account's stored player, where
        // the returning-player test looks for it.
        device.Record.State.BestScore.UpdateLocalData(bestScore);
        device.SignInAs(email);
        device.PressGoogle();
        Assert.True(device.Pump(() => device.IsShown<SetNicknamePopup>()));
        device.ChooseNickname(nickname);
        // Waiting for the success before the device is disposed ensures that the player exists
        // when the caller opens its own device.
        Assert.True(device.Pump(() => device.Successes == 1));
    }

    [Fact]
    public async Task A_first_login_asks_for_a_nickname_then_links_the_account_and_keeps_no_secret_in_the_log()
    {
        // Capturing starts before the device is created, so the checks for secrets also cover what
        // is logged while it starts.
        using var log = Log.Capture();
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        var email = Email();
        var nickname = Nickname();
        device.SignInAs(email);
        device.PressGoogle();

        Assert.True(device.Pump(() => device.IsShown<SetNicknamePopup>()));
        device.Settle(0.3f);
        Assert.False(device.Loading.IsLoading);
        device.ChooseNickname(nickname);
        Assert.True(device.Pump(() => device.Successes == 1));

        Assert.Equal(0, device.Failures);
        Assert.True(GlobalAuthManager.HasSignInIdToken);
        var velmoId = GlobalAuthManager.VelmoId;
        Assert.StartsWith("VC", velmoId);
        Assert.Equal(nickname, device.Client.Nickname);
        // Signing in swaps the guest user for the account's user, so the uid must change.
        Assert.NotEqual(device.GuestUid, device.Firebase.UID);
        // The backend returns raw JSON, so a string value comes with its quotes and the expected
        // text needs them too.
        Assert.Equal("\"" + nickname + "\"", await backend.ReadAsync("TestNickname", "nicknames/" + velmoId));
        Assert.Contains("\"" + device.Firebase.UID + "\"", await backend.ReadAsync("TestVelmoId", "velmoIds/" + velmoId));
        Assert.True(device.View.linkedButtonObj!.ActiveSelf);
        Assert.False(device.View.loginAosButtonObj!.ActiveSelf);

        var idToken = GlobalAuthManager.SignInIdToken!;
        // Finding this message also shows that the capture works; on an empty log the absence
        // checks below would pass for nothing.
        Assert.Contains(log.Entries, e => e.Message == "[Sigin] Completed signin process");
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(idToken, StringComparison.Ordinal));
        // Encoded JSON web tokens normally begin with eyJ, so this catches tokens other than the
        // one held in idToken, and also an authorization code logged as part of an address.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("eyJ", StringComparison.Ordinal) || e.Message.Contains("oauthCode=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_returning_player_on_the_login_screen_is_never_asked_to_confirm_and_nothing_is_copied()
    {
        var email = Email();
        FirstLogin(email, Nickname(), bestScore: 42);

        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        device.SignInAs(email);
        device.PressGoogle();
        // Stops on either outcome, so a failed sign-in ends the wait at once and shows up in the
        // count below.
        Assert.True(device.Pump(() => device.Successes == 1 || device.Failures > 0));

        Assert.Equal(1, device.Successes);
        Assert.False(device.IsShown<AlreadyLinkedPopup>());
        Assert.False(device.IsShown<SetNicknamePopup>());
        var uid = device.Firebase.UID!;
        // The database that holds a user is derived from the uid, so it is asked for rather than
        // fixed.
        var shard = device.Firebase.GetUserDbKey(uid);
        // FirstLogin's device stored 42 and this device set no score, so reading 42 shows that the
        // stored player was not overwritten with this device's local data.
        Assert.Contains("\"bestScore\":42", await backend.ReadAsync(shard, "users/" + uid));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guest_linking_an_account_that_already_has_a_player_must_confirm(bool confirm)
    {
        var email = Email();
        FirstLogin(email, Nickname());

        using var log = Log.Capture();
        // The same account as before, now approached from a guest session. This flag makes the
        // difference to the returning-player test, which passes false and sees no confirmation.
        using var device = new ConnectDevice(backend, isLinkFromGuest: true);
        device.SignInAs(email);
        device.PressGoogle();
        Assert.True(device.Pump(() => device.IsShown<AlreadyLinkedPopup>()));
        Assert.False(device.Loading.IsLoading);

        var popup = device.Popup<AlreadyLinkedPopup>();
        (confirm ? popup.loginButton : popup.cancelButton)!.OnClick.Invoke();
        // Confirming raises Successes and cancelling raises Failures, so the sum ends the wait in
        // both cases.
        Assert.True(device.Pump(() => device.Successes + device.Failures > 0));

        if (confirm)
        {
            Assert.Equal(1, device.Successes);
            Assert.NotEqual(device.GuestUid, device.Firebase.UID);
            Assert.True(GlobalAuthManager.HasSignInIdToken);
            Assert.False(device.Client.IsFirstLinkFromGuest);
        }
        else
        {
            // Cancelling counts as a failure and has to undo the sign-in: the guest uid stays, no
            // id token remains, and Google is signed out as well.
            Assert.Equal(1, device.Failures);
            Assert.Equal(device.GuestUid, device.Firebase.UID);
            Assert.False(GlobalAuthManager.HasSignInIdToken);
            Assert.Contains("[Sigin] Selected cancel link", log.Messages(LogLevel.Info));
            Assert.Contains("Google sign-out", log.Messages(LogLevel.Info));
        }
    }

    [Fact]
    public void A_taken_nickname_keeps_the_popup_open_with_a_shaking_warning_until_a_free_one_is_chosen()
    {
        var taken = Nickname();
        FirstLogin(Email(), taken);

        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        // A new email means an account without a player, so the nickname popup opens instead of
        // the confirmation.
        device.SignInAs(Email());
        device.PressGoogle();
        Assert.True(device.Pump(() => device.IsShown<SetNicknamePopup>()));
        var popup = device.Popup<SetNicknamePopup>();
        var button = (RectTransform)popup.changeButton!.Transform;
        // The resting position serves twice: to detect the shake, and to check that the button
        // comes back to exactly this place.
        var rest = button.AnchoredPosition;

        // Only the leading letter changes, for example R1a2b3c4d becomes r1a2b3c4d, so the
        // duplicate is found only if the comparison ignores case.
        device.ChooseNickname(taken.ToLowerInvariant());
        Assert.True(device.Pump(() => popup.IsShowToastMessage));
        var duplicate = VCManagerTable.LocalizeManager!.GetStringByKey("Text_Connect_NicknameFail_0");
        Assert.Equal(duplicate, popup.impossibleText!.Value);
        var moved = false;
        // Looks after every frame, because a single look could catch the button just as it crosses
        // its resting point. One frame more than half a unit away is enough.
        for (var i = 0; i < 20 && !moved; i++)
        {
            device.Game.Step();
            moved = Vector2.Distance(button.AnchoredPosition, rest) > 0.5f;
        }

        Assert.True(moved, "The button does not shake.");
        Assert.True(device.IsShown<SetNicknamePopup>());
        // Loading has to be over before the next click, so that only the visible warning can
        // explain why that click does nothing.
        Assert.True(device.Pump(() => !device.Loading.IsLoading));

        // While the warning shows, the button does nothing.
        popup.nicknameInput!.Text = Nickname();
        popup.changeButton!.OnClick.Invoke();
        device.Settle(0.2f);
        Assert.Equal(0, device.Successes);

        Assert.True(device.Pump(() => !popup.IsShowToastMessage));
        Assert.Equal(string.Empty, popup.impossibleText.Value);
        Assert.Equal(rest, button.AnchoredPosition);
        // The free nickname typed during the warning is still in the field, so the same button now
        // accepts it.
        popup.changeButton.OnClick.Invoke();
        Assert.True(device.Pump(() => device.Successes == 1));
    }

    [Fact]
    public void Local_checks_warn_without_asking_the_server_and_the_untouched_field_is_checked_as_shown()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        device.SignInAs(Email());
        device.PressGoogle();
        Assert.True(device.Pump(() => device.IsShown<SetNicknamePopup>()));
        var popup = device.Popup<SetNicknamePopup>();
        var shown = VCManagerTable.LocalizeManager!.GetStringByKey("Text_Connect_Setnickname_1");
        Assert.Equal(shown, popup.nicknameInput!.Text);
        // Until the edit button is pressed the field has its own character limit; pressing it
        // switches to NicknameMaxLength, as checked further down.
        Assert.Equal(SetNicknamePopup.UntouchedInputLimit, popup.nicknameInput.CharacterLimit);

        popup.changeButton!.OnClick.Invoke();
        // FirstFailure gives either the literal English warning or a localization key. The literal
        // is expected as it stands and a key is looked up first, so the check doesn't depend on
        // which rule the prefilled text breaks.
        Assert.Equal(SetNicknamePopup.FirstFailure(shown!, null) is "English and numbers only" ? "English and numbers only"
            : VCManagerTable.LocalizeManager.GetStringByKey(SetNicknamePopup.FirstFailure(shown!, null)!), popup.impossibleText!.Value);
        // Lets the warning run out, since the button ignores clicks while one is showing.
        device.Settle(1.2f);

        popup.editButton!.OnClick.Invoke();
        Assert.Equal(SetNicknamePopup.NicknameMaxLength, popup.nicknameInput.CharacterLimit);
        // The underscore is the only character here that is neither a letter nor a digit, so it
        // alone triggers the warning. The rejected text must stay in the field.
        popup.nicknameInput.Text = "under_score";
        popup.changeButton.OnClick.Invoke();
        Assert.Equal("English and numbers only", popup.impossibleText.Value);
        Assert.True(device.IsShown<SetNicknamePopup>());
        Assert.Equal("under_score", popup.nicknameInput.Text);
    }

    [Fact]
    public void Logging_out_forgets_the_sign_in_and_returns_to_the_login_scene()
    {
        var email = Email();
        FirstLogin(email, Nickname());
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        device.SignInAs(email);
        device.PressGoogle();
        Assert.True(device.Pump(() => device.Successes == 1));

        device.Ui.OpenPopup<VelmoLogoutPopup>(null);
        var popup = device.Popup<VelmoLogoutPopup>();
        Assert.Equal(device.Client.Nickname, popup.nicknameText!.Value);
        popup.logoutButton!.OnClick.Invoke();
        device.Game.Step(2);

        // The sign-in lives in two places, GlobalAuthManager and the Firebase user, and logging
        // out has to clear both.
        Assert.False(GlobalAuthManager.HasSignInIdToken);
        Assert.Equal(string.Empty, GlobalAuthManager.VelmoId);
        Assert.True(GlobalAuthManager.IsLogOut);
        Assert.False(device.Firebase.Auth!.HasCurrentUser());
        Assert.Equal(VCConfig.Config.LoginSceneName, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_duplicate_login_clears_the_sign_in_and_shows_a_notice_that_only_quits()
    {
        var email = Email();
        FirstLogin(email, Nickname());
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        device.SignInAs(email);
        device.PressGoogle();
        Assert.True(device.Pump(() => device.Successes == 1));

        // Calling the handler directly spares the test a second device signed in to the same
        // account.
        device.Firebase.OnDuplicateLogin();
        device.Settle(0.5f);
        Assert.True(device.IsShown<DuplicateLoginPopup>());
        Assert.False(GlobalAuthManager.HasSignInIdToken);

        var popup = device.Popup<DuplicateLoginPopup>();
        // Closing the popup from code must neither remove the notice nor quit; only a click on its
        // close button ends the game.
        popup.Close();
        device.Settle(0.5f);
        Assert.True(device.IsShown<DuplicateLoginPopup>());
        Assert.False(device.Game.Host.Platform.QuitRequested);
        popup.closeButton!.OnClick.Invoke();
        Assert.True(device.Game.Host.Platform.QuitRequested);
    }

    [Fact]
    public void Pressing_the_button_while_signed_in_only_logs()
    {
        using var log = Log.Capture();
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        // A made-up token is enough to count as signed in, which spares the full sign-in.
        GlobalAuthManager.SignInIdToken = "stored";
        device.PressGoogle();
        device.Settle(0.2f);
        Assert.Contains("이미 로그인 중입니다.", log.Messages(LogLevel.Info));
        // The sign-in begins by opening the provider's page, so an empty list shows that it never
        // started.
        Assert.Empty(device.Game.Host.Platform.OpenedUrls);
        GlobalAuthManager.SignInIdToken = null;
    }
}
