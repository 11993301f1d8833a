/*
 * Checks that settings can be opened from a standalone SettingButton and from the title's own
 * button, in an in-game scene loaded afresh for each test.
 */
using BellowDash.Tests.Support;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.InGame.Manager;
using Velmo.InGame.View;
using Velmo.Scenes;

namespace BellowDash.Tests.Screens;

public sealed class SettingButtonTests : IDisposable
{
    private const string TestScene = "InGameWithSettings";

    private readonly GameWorld game = new();

    public SettingButtonTests()
    {
        // The extra button is given no reference to a popup, so the first test passes only if the
        // button reaches the scene's settings popup by itself.
        game.World.Scenes.Register(TestScene, 97, scene =>
        {
            InGameScene.Build(scene);
            new SceneObject("CornerSettings").AddComponent<SettingButton>();
        });
        game.LoadScene(TestScene);
        game.StepSeconds(0.6f);
    }

    public void Dispose() => game.Dispose();

    private static SettingPopUp Settings => (SettingPopUp)InGameManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.Setting)!;

    [Fact]
    public void ASettingButtonOpensTheScenesSettingsPopup()
    {
        SceneObject.FindObjectOfType<SettingButton>()!.OnClick.Invoke();
        game.StepSeconds(0.4f);

        Assert.True(Settings.IsOpen);
        Assert.Same(Settings, InGameManagerTable.PopupController!.TopActivePopup);
    }

    [Fact]
    public void TheTitleShowsItsSettingsButtonOnceASettingsPopupExists()
    {
        var title = (TitlePopup)InGameManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.Title)!;
        Assert.True(title.settingButton!.SceneObject.ActiveSelf);

        title.settingButton.OnClick.Invoke();

        // No frame is stepped after the click: the popup must count as open at once, before any
        // opening animation has run.
        Assert.True(Settings.IsOpen);
    }
}
