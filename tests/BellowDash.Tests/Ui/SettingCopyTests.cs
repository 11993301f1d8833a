/*
 * Checks what the copy button does to the clipboard and the toast, for a linked account and for a
 * guest. The constructor starts the cloud services, loads the in-game scene and puts a known text
 * on the clipboard, so a test can tell a copy from no copy. Each test then signs in first and
 * opens the popup afterwards, so that the popup shows the state of that player.
 */
using BellowDash.Tests.Records;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.InGame.Manager;

namespace BellowDash.Tests.Ui;

/// <summary>The settings' player id and its copy button, against a real sign-in: a guest's hidden id cannot be copied.</summary>
[Collection(CloudCollection.Name)]
public sealed class SettingCopyTests : IDisposable
{
    private const string Before = "what the clipboard held before";

    private readonly CloudBackend cloud;
    private readonly GameWorld game = new();

    public SettingCopyTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        cloud.ConfigureDevice();
        var started = false;
        // Start-up finishes through a callback, so the world is pumped until the flag is set; the
        // scene is loaded after that.
        GlobalManagerTable.FirebaseManager!.Init(() => started = true, null);
        Assert.True(game.Pump(() => started));
        game.LoadScene(Velmo.Key.Scene.InGame);
        game.StepSeconds(0.6f);
        game.Host.Platform.ClipboardText = Before;
    }

    public void Dispose()
    {
        game.Dispose();
    }

    private static SettingPopUp Settings => (SettingPopUp)InGameManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.Setting)!;

    [Fact]
    public void An_account_players_id_is_copied_and_a_second_copy_restarts_the_toast()
    {
        cloud.SignInToNewPlatformAccount(game);
        Open();
        Assert.True(Settings.uidCopyButton!.Interactable);

        Settings.uidCopyButton.OnClick.Invoke();
        game.StepSeconds(1.5f);
        Assert.Equal(1f, Settings.toastMessage!.Alpha, 2);
        Settings.uidCopyButton.OnClick.Invoke();
        game.Step();
        // A low alpha one step after the second press shows that the fade-in began again from the
        // start.
        Assert.True(Settings.toastMessage.Alpha < 0.1f);
        game.StepSeconds(3.2f);
        // The toast lasts between 3.2 s and 3.6 s from the second press. Counted from the first
        // press this moment is about 4.7 s, so a toast that had not restarted would be gone.
        Assert.True(Settings.IsToastShowing);
        game.StepSeconds(0.4f);

        Assert.False(Settings.IsToastShowing);
        Assert.Equal(Const.GetUid, game.Host.Platform.ClipboardText);
        Assert.NotEqual(Before, game.Host.Platform.ClipboardText);
    }

    [Fact]
    public void A_guest_cannot_copy_the_hidden_id_and_nothing_claims_it_was_copied()
    {
        var signedIn = false;
        GlobalManagerTable.FirebaseManager!.Auth!.SignInGuestAsync(() => signedIn = true, null);
        Assert.True(game.Pump(() => signedIn));
        game.Step();
        Open();

        Assert.False(Settings.uidText!.SceneObject.ActiveSelf);
        Assert.False(Settings.uidCopyButton!.Interactable);
        // The handler is called directly, past the disabled button, to check that it refuses a
        // guest by itself.
        Settings.OnClickCopyUid();
        game.StepSeconds(0.6f);

        Assert.False(Settings.IsToastShowing);
        Assert.Equal(Before, game.Host.Platform.ClipboardText);
    }

    [Fact]
    public void Closing_cuts_the_toast_short()
    {
        cloud.SignInToNewPlatformAccount(game);
        Open();
        Settings.uidCopyButton!.OnClick.Invoke();
        game.StepSeconds(0.3f);
        Assert.True(Settings.IsToastShowing);

        Settings.ClosePopUp(null);

        Assert.False(Settings.IsToastShowing);
    }

    private void Open()
    {
        InGameManagerTable.PopupController!.OpenPopUp(Velmo.Key.Popup.Setting, null);
        game.StepSeconds(0.4f);
    }
}
