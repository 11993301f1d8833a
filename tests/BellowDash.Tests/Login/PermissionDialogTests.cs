/*
 * Tests DialogPermissionService together with the in-game PermissionDialog and the PermissionStore
 * file behind it. Request asks for the microphone and turns whichever callback runs into a word in
 * outcomes, while Press clicks a button of the dialog. The store lives in a temporary folder made
 * for each test and deleted in Dispose, so no answer carries over from one test to the next.
 */
using BellowDash.Tests.Support;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Login;
using Velmo.Services.Permissions;

namespace BellowDash.Tests.Login;

/// <summary>The desktop's permission dialog: its three answers, what it remembers, and where that memory lives.</summary>
public sealed class PermissionDialogTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly string folder = Directory.CreateTempSubdirectory("bd-permissions-").FullName;
    private readonly DialogPermissionService service;
    private readonly List<string> outcomes = [];
    private readonly List<string> opened = [];

    public PermissionDialogTests()
    {
        // The opener passed in only records the page address for the store and reports success, so
        // no settings window appears during the test run.
        service = new DialogPermissionService(new PermissionStore(Path.Combine(folder, "system", "permissions.json")), store =>
        {
            opened.Add(PrivacySettingsPage.For(store));
            return true;
        });
        game.Step();
    }

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Inactive objects are included so that the dialog can still be found, and its IsShowing read,
    /// after an answer has closed it.
    /// </summary>
    private static PermissionDialog Dialog => SceneObject.FindObjectOfType<PermissionDialog>(includeInactive: true)!;

    [Theory]
    [InlineData("AllowButton", "granted", PermissionState.Granted)]
    [InlineData("DenyButton", "denied", PermissionState.Denied)]
    [InlineData("DenyAlwaysButton", "never", PermissionState.DeniedAlways)]
    public void Each_answer_reaches_its_callback_and_is_remembered(string button, string outcome, PermissionState stored)
    {
        Request();
        Assert.True(Dialog.IsShowing);
        Assert.Equal("Allow Bellow Dash to record audio?", Dialog.messageText!.Value);

        Press(button);

        Assert.Equal([outcome], outcomes);
        Assert.False(Dialog.IsShowing);
        // A second store built on the same path reads the answer from disk, which shows it was
        // written and not just held in memory by the service.
        Assert.Equal(stored, new PermissionStore(service.Store.FilePath).Get(Permission.Microphone));
        Assert.Equal(stored == PermissionState.Granted, service.HasUserAuthorizedPermission(Permission.Microphone));
    }

    [Fact]
    public void After_dont_ask_again_requests_are_refused_without_a_dialog_and_a_plain_denial_asks_again()
    {
        Request();
        Press("DenyButton");
        Request();
        Assert.True(Dialog.IsShowing);
        Press("DenyAlwaysButton");

        // No button is pressed after this request; the third outcome, "never", comes straight from
        // the remembered answer.
        Request();

        Assert.False(Dialog.IsShowing);
        Assert.Equal(["denied", "never", "never"], outcomes);
    }

    [Fact]
    public void The_grant_survives_clearing_the_games_preferences()
    {
        Request();
        Press("AllowButton");

        // Clears all preferences, so a grant kept there would be lost and the next check would
        // fail.
        Prefs.DeleteAll();

        Assert.True(service.HasUserAuthorizedPermission(Permission.Microphone));
        Assert.False(File.ReadAllText(service.Store.FilePath).Length == 0);
    }

    [Fact]
    public void Opening_the_settings_opens_the_folder_of_the_permission_file_here()
    {
        Assert.True(service.OpenPermissionSettings());

        // The trailing slash makes the expected address name the "system" folder itself, not the
        // json file in it.
        Assert.Equal([new Uri(Path.Combine(folder, "system") + "/").AbsoluteUri], opened);
    }

    private void Request() => service.RequestUserPermission(Permission.Microphone, new PermissionCallbacks
    {
        PermissionGranted = _ => outcomes.Add("granted"),
        PermissionDenied = _ => outcomes.Add("denied"),
        PermissionDeniedAndDontAskAgain = _ => outcomes.Add("never"),
    });

    /// <summary>
    /// Finds the button by its object name under Card, so the names in the test data must match the
    /// dialog's hierarchy or the look-up fails the test.
    /// </summary>
    private static void Press(string button) =>
        Dialog.SceneObject.Transform.Find("Card/" + button)!.SceneObject.GetComponent<Velmo.Engine.UI.Button>()!.OnClick.Invoke();
}
