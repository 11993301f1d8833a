/*
 * Drives MicrophonePermission through a GameWorld whose frames are stepped by hand, with
 * ScriptedPermissions standing in for the system dialog. Each test installs a script through Use,
 * may preset the stored request count, starts the check, then steps frames and presses the
 * notice's okay button as a player would. Outcomes are read from four places: the granted counter,
 * the script's own counters, the request count in Prefs and the platform's quit flag. The service
 * has to be installed before the check starts, because the check takes its answers from it.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Login;
using static BellowDash.Tests.Login.ScriptedPermissions.Answer;

namespace BellowDash.Tests.Login;

/// <summary>How often the system is asked, what the player is told between the asks, and when the game gives up and quits.</summary>
public sealed class MicrophonePermissionTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly MicrophonePermission permission;
    /// <summary>
    /// Counts runs of the success callback instead of holding a flag, so a login that was let on
    /// twice would fail the tests that expect 1.
    /// </summary>
    private int granted;

    public MicrophonePermissionTests()
    {
        permission = new SceneObject("Permission").AddComponent<MicrophonePermission>();
        // One frame runs before any test body, so the new component has been through a frame when
        // the check is called.
        game.Step();
    }

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Looked up again on each access and cast to the notice type; a missing controller or popup
    /// fails the test here rather than in a later assertion.
    /// </summary>
    private static SimpleNoticePopUp Notice => (SimpleNoticePopUp)GlobalManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.SimpleNotice)!;

    private static int RequestCount => Prefs.GetInt(Velmo.Key.UserData.RequestCount);

    [Fact]
    public void A_granted_permission_lets_the_login_go_on_at_once_without_counting()
    {
        var system = Use(new ScriptedPermissions(granted: true));
        // A stored count of 2 alone leads to the settings notice, so this preset shows that an
        // existing grant is looked at before the count.
        Prefs.SetInt(Velmo.Key.UserData.RequestCount, 2);

        permission.CheckMicrophonePermission(() => granted++);

        Assert.Equal(1, granted);
        Assert.Equal(0, system.Requests);
        Assert.Equal(2, RequestCount);
        Assert.False(Notice.IsOpen);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void A_player_who_chose_a_held_key_or_a_trigger_is_not_asked_for_the_microphone(string source)
    {
        var system = Use(new ScriptedPermissions(granted: false));
        // Permission is missing and the count is used up, so only the chosen voice source can let
        // the login go on here.
        Prefs.SetInt(Velmo.Key.UserData.RequestCount, 2);
        Prefs.SetString(Velmo.InGame.VoiceSources.PrefsKey, source);

        permission.CheckMicrophonePermission(() => granted++);

        Assert.Equal(1, granted);
        Assert.Equal(0, system.Requests);
        Assert.False(Notice.IsOpen);
    }

    [Fact]
    public void Granting_in_the_first_dialog_counts_one_request_and_goes_on()
    {
        var system = Use(new ScriptedPermissions(false, Allow));

        permission.CheckMicrophonePermission(() => granted++);
        game.Step(3);

        Assert.Equal(1, granted);
        Assert.Equal(1, system.Requests);
        Assert.Equal(1, RequestCount);
        Assert.False(Notice.IsOpen);
    }

    [Fact]
    public void Denying_twice_explains_once_then_sends_to_the_settings_and_quits()
    {
        var system = Use(new ScriptedPermissions(false, Deny, Deny));

        permission.CheckMicrophonePermission(() => granted++);
        game.Step(3);
        Assert.Equal(MicrophonePermission.Access_NoticeText, Notice.contentText!.Value);
        Assert.Equal(1, RequestCount);

        Notice.okayButton!.OnClick.Invoke();
        // The second request waits after okay: none has been made 0.4 s later, and it has been
        // made once 0.9 s have passed in total. The settings notice is then checked after another
        // 0.3 s.
        game.StepSeconds(0.4f);
        Assert.Equal(1, system.Requests);
        game.StepSeconds(0.5f);
        Assert.Equal(2, system.Requests);
        Assert.Equal(2, RequestCount);
        game.StepSeconds(0.3f);
        Assert.Equal(MicrophonePermission.Setting_NoticeText, Notice.contentText.Value);
        Assert.True(Notice.IsOpen);

        Notice.okayButton.OnClick.Invoke();
        Assert.Equal(1, system.SettingsOpened);
        Assert.True(game.Host.Platform.QuitRequested);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void Never_ask_again_sends_to_the_settings_from_within_the_request_and_quits_before_it_is_counted()
    {
        var system = Use(new ScriptedPermissions(false, DenyAlways));

        permission.CheckMicrophonePermission(() => granted++);
        game.Step(3);
        Assert.Equal(MicrophonePermission.Setting_NoticeText, Notice.contentText!.Value);

        Notice.okayButton!.OnClick.Invoke();
        game.Step(3);
        Assert.Equal(1, system.SettingsOpened);
        Assert.True(game.Host.Platform.QuitRequested);
        // The settings notice opens while the request is still being answered, and the quit comes
        // before the count is written, so the stored value stays 0 although one request was made.
        Assert.Equal(0, RequestCount);
        Assert.Equal(0, granted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_settings_page_the_player_is_told_where_the_answer_is_kept_and_ok_quits(bool neverAskAgain)
    {
        var system = Use(neverAskAgain
            ? new ScriptedPermissions(false, DenyAlways) { CanOpenSettings = false }
            : new ScriptedPermissions(false, Deny) { CanOpenSettings = false });
        // A plain denial leads to the settings notice only as the second request, so that case
        // starts at 1. A lasting denial gets there from 0.
        Prefs.SetInt(Velmo.Key.UserData.RequestCount, neverAskAgain ? 0 : 1);

        permission.CheckMicrophonePermission(() => granted++);
        game.Step(3);
        Assert.Equal(MicrophonePermission.Setting_NoticeText, Notice.contentText!.Value);
        Notice.okayButton!.OnClick.Invoke();
        game.StepSeconds(1f);

        Assert.Equal(1, system.SettingsOpened);
        // The settings call returned false, so okay does not quit yet. The same notice now shows
        // the manual hint, and the quit waits for a second okay.
        Assert.False(game.Host.Platform.QuitRequested);
        Assert.True(Notice.IsOpen, "No notice is left to answer: the login would wait for ever.");
        Assert.Contains(system.ManualSettingsHint(Velmo.Login.Permission.Microphone), Notice.contentText.Value);
        Assert.Equal(1, system.Requests);

        Notice.okayButton.OnClick.Invoke();
        Assert.True(game.Host.Platform.QuitRequested);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void After_two_requests_a_later_launch_goes_straight_to_the_settings_notice()
    {
        // The script would allow a request, so a check that still asked would show up as one
        // request and a granted count of 1.
        var system = Use(new ScriptedPermissions(false, Allow));
        Prefs.SetInt(Velmo.Key.UserData.RequestCount, 2);

        permission.CheckMicrophonePermission(() => granted++);
        game.Step(3);

        Assert.Equal(0, system.Requests);
        Assert.Equal(MicrophonePermission.Setting_NoticeText, Notice.contentText!.Value);
        Assert.Equal(0, granted);
    }

    private static ScriptedPermissions Use(ScriptedPermissions system)
    {
        Permission.Service = system;
        return system;
    }
}
