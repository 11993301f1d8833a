/*
 * Runs the in-game scene with stub consent and connect services and presses the real buttons of
 * the settings popup. Each test calls Start to build its world, prepares the stored state, and
 * then calls Open, which also waits for the show animation. The static accessors look the managers
 * up on each use, so they follow the world that Start has just built. The switch helpers map one
 * name to a button, an off marker and a stored value, which lets one theory cover sound, music and
 * vibration.
 */
using System.Numerics;
using BellowDash.Tests.Login;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame.Manager;
using Velmo.Login;

namespace BellowDash.Tests.Ui;

/// <summary>The settings popup of the shipped in-game scene: its switches, its layout, its toast, its stack timing and the way out to account deletion.</summary>
public sealed class SettingPopupTests : IDisposable
{
    /// <summary>
    /// Kept as a field so that a test can ask the stub afterwards whether the player was logged out
    /// and how often it was reset.
    /// </summary>
    private readonly StubConnect account = new();
    private StubConsent privacy = new(false);
    private GameWorld? game;

    public void Dispose()
    {
        game?.Dispose();
    }

    /// <summary>A fresh launch into the run, with or without privacy options and a connect account.</summary>
    private GameWorld Start(bool privacyOptions = false, bool signedIn = false)
    {
        privacy = new StubConsent(privacyOptions);
        account.IsSignIn = signedIn;
        // The stubs are handed over in the configure callback, not after construction, so they
        // belong to the world's set-up and are in place before the scene loads.
        game = new GameWorld(configure: () =>
        {
            LoginPartners.Consent = privacy;
            LoginPartners.Connect = account;
        });
        game.LoadScene(Velmo.Key.Scene.InGame);
        game.StepSeconds(0.6f);
        return game;
    }

    private static PopupController Popups => InGameManagerTable.PopupController!;

    private static SettingPopUp Settings => (SettingPopUp)Popups.GetPopUp(Velmo.Key.Popup.Setting)!;

    private static GlobalSoundManager Sound => GlobalManagerTable.SoundManager!;

    public static TheoryData<string> Switches => new() { "sfx", "bgm", "haptic" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_that_is_off_shows_its_marker_and_one_press_turns_it_on(string which)
    {
        var game = Start();
        // The value is changed before the popup opens, so the marker has to reflect stored state
        // and not an earlier press.
        SetOff(which);
        Open();
        Assert.True(Marker(which).ActiveSelf);

        Button(which).OnClick.Invoke();

        Assert.False(Marker(which).ActiveSelf);
        Assert.True(IsOn(which));
        Button(which).OnClick.Invoke();
        Assert.True(Marker(which).ActiveSelf);
        Assert.False(IsOn(which));
    }

    [Fact]
    public void Turning_vibration_on_tells_the_haptic_service()
    {
        var game = Start();
        GlobalManagerTable.DataManager!.ActivateHaptic = 1;
        // The service's flag is forced off separately from the stored value, so the press must be
        // what turns it on.
        HapticManager.Instance!.isOnHaptic = false;
        Open();

        Settings.hapticButton!.OnClick.Invoke();

        Assert.True(HapticManager.Instance.isOnHaptic);
        // The stored value is inverted: 0 means vibration is on and 1 means it is off.
        Assert.Equal(0, GlobalManagerTable.DataManager.ActivateHaptic);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_privacy_button_and_the_delete_account_row_follow_what_is_available(bool privacyOptions, bool signedIn)
    {
        Start(privacyOptions, signedIn);
        var settings = Settings;

        Assert.Equal(privacyOptions, settings.privacyOptionButton!.SceneObject.ActiveSelf);
        // With the privacy button showing, the delete row sits 73 units lower (-737 against -664)
        // to make room for it.
        Assert.Equal(privacyOptions ? new Vector2(6f, -737f) : new Vector2(6f, -664f), settings.deleteAccountRect!.AnchoredPosition);
        Assert.Equal(signedIn, settings.deleteAccountRect.SceneObject.ActiveSelf);
        if (privacyOptions)
        {
            settings.privacyOptionButton.OnClick.Invoke();
            Assert.Equal(1, privacy.PrivacyFormsOpened);
        }
    }

    [Theory]
    [InlineData(SignInType.Guest, false)]
    [InlineData(SignInType.Google, true)]
    public void Only_a_player_signed_in_with_an_account_sees_the_uid_line(SignInType type, bool shown)
    {
        var game = Start();
        // The sign-in type is read from the preferences, so it must be written before the popup
        // opens.
        Prefs.SetInt("SignedInType", (int)type);

        Open();

        Assert.Equal(shown, Settings.uidText!.SceneObject.ActiveSelf);
        // The text is filled in even for a guest; what hides the line is its inactive object.
        Assert.StartsWith("UID: ", Settings.uidText.Value);
    }

    [Fact]
    public void The_popup_joins_the_stack_when_show_ends_and_leaves_it_when_hide_ends()
    {
        var game = Start();
        Popups.OpenPopUp(Velmo.Key.Popup.Setting, null);
        game.Step();
        Assert.True(Settings.IsOpen);
        // IsOpen turns true when the show animation begins, but the stack takes the popup when the
        // animation ends, so the two disagree for a moment.
        Assert.NotSame(Settings, Popups.TopActivePopup);
        game.StepSeconds(0.4f);
        Assert.Same(Settings, Popups.TopActivePopup);

        Settings.closeButton!.OnClick.Invoke();
        game.Step();
        // Closing mirrors this: the popup keeps its place on top until the hide animation is over.
        Assert.Same(Settings, Popups.TopActivePopup);
        game.StepSeconds(0.3f);
        Assert.False(Settings.IsOpen);
        Assert.NotSame(Settings, Popups.TopActivePopup);
    }

    [Fact]
    public void Delete_account_closes_the_settings_opens_the_prompt_and_confirming_signs_out_into_the_login()
    {
        var world = Start(signedIn: true);
        Open();
        Settings.deleteAccountButton!.OnClick.Invoke();
        world.StepSeconds(0.05f);
        var prompt = (DeleteAccountPopup)Popups.GetPopUp(Velmo.Key.Popup.DeleteAccount)!;
        // The prompt opens after a short delay, between 0.05 s and 0.15 s after the press.
        Assert.False(prompt.IsOpen);
        world.StepSeconds(0.1f);
        Assert.True(prompt.IsOpen);
        world.StepSeconds(0.5f);
        Assert.False(Settings.IsOpen);

        prompt.confirmButton!.OnClick.Invoke();
        // Confirming loads another scene, so a few steps are needed before the active scene has
        // changed.
        world.Step(3);

        Assert.True(account.IsLogOut);
        Assert.Equal(1, account.Resets);
        Assert.Equal(Velmo.Key.Scene.Login, SceneManager.ActiveScene.Name);
    }

    private void Open()
    {
        Popups.OpenPopUp(Velmo.Key.Popup.Setting, null);
        game!.StepSeconds(0.4f);
    }

    private static void SetOff(string which)
    {
        // Vibration is the default case here and in the helpers below, so an unknown name would be
        // treated as vibration.
        switch (which)
        {
            case "sfx":
                Sound.ChangeSFXVolume(0f);
                break;
            case "bgm":
                Sound.ChangeBGMVolume(0f);
                break;
            default:
                GlobalManagerTable.DataManager!.ActivateHaptic = 1;
                break;
        }
    }

    /// <summary>
    /// A sound counts as on only at its full volume, so turning a switch on must restore the
    /// maximum and not just any audible level.
    /// </summary>
    private static bool IsOn(string which) => which switch
    {
        "sfx" => Sound.GetSFXVolume() == Sound.maxVolumeSFX,
        "bgm" => Sound.GetBGMVolume() == Sound.maxVolumeBGM,
        _ => GlobalManagerTable.DataManager!.ActivateHaptic == 0,
    };

    private static Velmo.Engine.UI.Button Button(string which) => which switch
    {
        "sfx" => Settings.sfxButton!,
        "bgm" => Settings.bgmButton!,
        _ => Settings.hapticButton!,
    };

    private static SceneObject Marker(string which) => which switch
    {
        "sfx" => Settings.sfxOffImage!,
        "bgm" => Settings.bgmOffImage!,
        _ => Settings.hapticOffImage!,
    };
}
