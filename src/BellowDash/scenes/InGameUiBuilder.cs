using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Scenes.Ui;

namespace Velmo.Scenes;

/// <summary>
/// The in-game scene's screens on one canvas, back to front: the HUD, the title art panel, and the scene's own
/// popup controller with the title, tutorial, settings and account-deletion popups.
/// </summary>
public static class InGameUiBuilder
{
    public const string CanvasName = "Canvas";
    public const string PopupsName = "Popups";

    /// <summary>Builds the screens; the flow manager animates the returned title panel.</summary>
    public static TitleLoadPanel Build()
    {
        var canvas = UiFactory.Canvas(CanvasName, 0);
        HudView.Build(canvas.Transform);
        var titleLoadPanel = TitleLoadPanelView.Build(canvas.Transform);

        var popups = UiFactory.Fill(PopupsName, canvas.Transform);
        TitlePopupView.Build(popups);
        TutorialPopupView.Build(popups);
        MicrophoneCheckPopupView.Build(popups);
        InGame.View.ResultPopupView.Build(popups);
        SettingPopupView.Build(popups);
        SettingPopupView.BuildDeleteAccount(popups);
        popups.SceneObject.AddComponent<PopupController>();
        return titleLoadPanel;
    }
}
