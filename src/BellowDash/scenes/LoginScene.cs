using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Login;
using Velmo.Scenes.Ui;

namespace Velmo.Scenes;

/// <summary>
/// "01.Login": the title art with the progress line, the version in a corner, a retry row for waits that passed
/// their bound, the sign-in buttons (hidden until the player must sign in), the scene's own popup controller with
/// the update prompt, and the start-up flow that drives them.
/// </summary>
public static class LoginScene
{
    public const string CanvasName = "LoginCanvas";

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(CanvasName, 0);
        var root = canvas.Transform;
        var titleLoadPanel = TitleLoadPanelView.Build(root);

        var version = UiFactory.Label("Version", root, new Vector2(1f, 0f), new Vector2(-150f, 50f), new Vector2(260f, 50f), string.Empty,
            UiStyle.Caption, UiStyle.White, "Bold", Engine.UI.TextAnchor.MiddleRight);
        version.OutlineColor = UiStyle.Ink;
        version.OutlineWidth = 3f;

        var retry = UiFactory.Rect("Retry", root, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(1200f, 130f), active: false);
        var retryText = UiFactory.Label("Message", retry, new Vector2(0f, 0.5f), new Vector2(400f, 0f), new Vector2(800f, 110f), string.Empty,
            UiStyle.Body, UiStyle.White, "Bold", Engine.UI.TextAnchor.MiddleLeft);
        retryText.OutlineColor = UiStyle.Ink;
        retryText.OutlineWidth = 3f;
        var retryButton = UiFactory.Button("RetryButton", retry, new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(320f, 110f), "Retry",
            ButtonStyle.Primary, icon: IconKind.Retry);

        // The sign-in buttons: the connect account block on a card, with a way to start over below it.
        // Below the logo's title spot, clear of it and of the window's foot on any window shape.
        var loginButtons = UiFactory.Rect("LoginButtons", root, UiFactory.Center, new Vector2(0f, -220f), new Vector2(1000f, 620f), active: false);
        UiFactory.Card(loginButtons);
        loginButtons.SceneObject.AddComponent<SignInCardLayout>(l => l.titleLoadPanel = titleLoadPanel);
        var connectView = ConnectScreens.BuildView(loginButtons, new Vector2(0f, 10f), isLinkFromGuest: false, withGuestButton: true);
        var again = UiFactory.Button("TryAgainButton", loginButtons, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 100f), "Try again",
            ButtonStyle.Secondary, UiStyle.Body, IconKind.Retry);
        again.OnClick.AddListener(() => SceneManager.LoadScene(Key.Scene.Login));

        var popups = UiFactory.Fill("Popups", root);
        CommonPopupViews.BuildStoreUpdate(popups);
        popups.SceneObject.AddComponent<PopupController>();

        var flow = new SceneObject("UIManager_Login");
        var permission = flow.AddComponent<MicrophonePermission>();
        flow.AddComponent<UIManager_Login>(login =>
        {
            login.titleLoadPanel = titleLoadPanel;
            login.progressText = titleLoadPanel.prograssText;
            login.versionText = version;
            login.microphonePermission = permission;
            login.velmoConnectView = connectView;
            login.loginButtonObj = loginButtons.SceneObject;
            login.retryObj = retry.SceneObject;
            login.retryText = retryText;
            login.retryButton = retryButton;
        });
    }
}
