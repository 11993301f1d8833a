/*
 * Exercises the shared popups and the splash screen in a headless world. Most popup tests open a
 * popup by key through the global PopupController, step simulated time, then compare the popup's
 * own state with the controller's TopActivePopup and OpenCount. The splash tests load the scene
 * and time its hand-over to the load scene on unscaled time.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Ui;

public sealed class CommonPopupTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    private static PopupController Global => GlobalManagerTable.PopupController!;

    /// <summary>
    /// The cast throws if the key is registered to another popup type, so a wrong key fails here
    /// rather than in a later assertion.
    /// </summary>
    private static T Popup<T>(string key)
        where T : PopUp => (T)Global.GetPopUp(key)!;

    [Theory]
    [InlineData(null, 0.2f)]
    [InlineData(1.5f, 1.5f)]
    public void TheLoadingVeilFadesInAndOutOverItsFadeTime(float? duration, float fadeSeconds)
    {
        var veil = Popup<LoadingPopup>(Velmo.Key.Popup.Loading);
        var group = veil.popUpCanvasGroup!;
        // Null data stands for the default fade, which the first row expects to last 0.2 seconds.
        PopupParamData? data = duration is { } d ? new LoadingPopupData(d) : null;

        Global.OpenPopUp(Velmo.Key.Popup.Loading, data);
        Assert.Same(veil, Global.TopActivePopup);
        // Halfway through, alpha should be near 0.5; the wide range leaves room for easing and
        // frame rounding.
        game.StepSeconds(fadeSeconds * 0.5f);
        Assert.InRange(group.Alpha, 0.2f, 0.8f);
        // Adds the second half plus a 0.05 margin: for 1.5 seconds that is 0.75 + 0.8 = 1.55 in
        // total.
        game.StepSeconds(fadeSeconds * 0.5f + 0.05f);
        Assert.Equal(1f, group.Alpha);

        // The same data goes to the close call, so the fade out is expected to take as long as the
        // fade in.
        Global.ClosePopUp(data);
        // Brackets the end of the fade: with 0.2 seconds the veil is still open and on top at
        // 0.15, and gone by 0.25.
        game.StepSeconds(fadeSeconds - 0.05f);
        Assert.True(veil.IsOpen);
        Assert.Same(veil, Global.TopActivePopup);
        game.StepSeconds(0.1f);
        Assert.False(veil.IsOpen);
        Assert.Null(Global.TopActivePopup);
    }

    [Fact]
    public void TheVeilFadesWhileTimeIsFrozen()
    {
        // With the time scale at zero, only a fade driven by unscaled time can finish.
        Time.TimeScale = 0f;
        Global.OpenPopUp(Velmo.Key.Popup.Loading, null);
        game.StepSeconds(0.3f);

        Assert.Equal(1f, Popup<LoadingPopup>(Velmo.Key.Popup.Loading).popUpCanvasGroup!.Alpha);
    }

    [Fact]
    public void ANoticeOpenedAgainWhileShowingTakesTheNewTextAndOkAction()
    {
        var notice = Popup<SimpleNoticePopUp>(Velmo.Key.Popup.SimpleNotice);
        var calls = new List<string>();

        Global.OpenPopUp(Velmo.Key.Popup.SimpleNotice, new SimpleNoticeData { content = "first", okayAction = () => calls.Add("first") });
        game.StepSeconds(0.5f);
        Global.OpenPopUp(Velmo.Key.Popup.SimpleNotice, new SimpleNoticeData
        {
            content = "second",
            okayAction = () => calls.Add(notice.IsOpen && Global.TopActivePopup == notice ? "second while open" : "second after close"),
        });

        Assert.Equal("second", notice.contentText!.Value);
        // Reopening replaces the contents of the open notice and does not stack a second entry.
        Assert.Equal(1, Global.OpenCount);

        notice.okayButton!.OnClick.Invoke();
        Assert.Equal(new[] { "second while open" }, calls);
        Assert.True(GlobalManagerTable.SoundManager!.IsPlayingSFX(Velmo.Key.Sound.DefaultButton));
        game.StepSeconds(0.3f);
        Assert.False(notice.IsOpen);
        Assert.Null(Global.TopActivePopup);
    }

    [Fact]
    public void ANoticeWithoutAnActionJustCloses()
    {
        var notice = Popup<SimpleNoticePopUp>(Velmo.Key.Popup.SimpleNotice);
        Global.OpenPopUp(Velmo.Key.Popup.SimpleNotice, new SimpleNoticeData { content = "plain" });

        notice.okayButton!.OnClick.Invoke();
        game.StepSeconds(0.3f);

        Assert.False(notice.IsOpen);
        Assert.False(game.Host.Platform.QuitRequested);
    }

    [Fact]
    public void TheUpdatePromptOpensTheStorePageAndQuits()
    {
        // The prompt gets a root and a controller of its own, so this test does not go through the
        // global one.
        var root = new SceneObject("LoginPopups");
        var prompt = Velmo.Scenes.Ui.CommonPopupViews.BuildStoreUpdate(root.Transform);
        var controller = root.AddComponent<PopupController>();
        game.Step();

        controller.OpenPopUp(Velmo.Key.Popup.StoreUpdate, null);
        prompt.confirmButton!.OnClick.Invoke();

        Assert.Equal(new[] { StoreSettings.StoreUrl }, game.Host.Platform.OpenedUrls);
        Assert.Contains(StoreSettings.DefaultPackageId, StoreSettings.StoreUrl);
        Assert.True(game.Host.Platform.QuitRequested);
    }

    [Fact]
    public void TheTitlePanelSaysLoadingOnRestartEvenWithoutAnAnimator()
    {
        var panel = new SceneObject("Panel").AddComponent<TitleLoadPanel>();
        // Only the text is assigned and no Animator is added, so the state name must be kept by
        // the panel itself.
        panel.prograssText = new SceneObject("Progress").AddComponent<Velmo.Engine.UI.Text>();

        panel.PlayTitleAnimation(TitleLoadPanel.ProgressType.Restart);

        Assert.Equal("Loading...", panel.PrograssText);
        Assert.Equal("Restart", panel.CurrentState);
    }

    [Fact]
    public void TheSplashHandsOverToTheLoadSceneAfterTwoPointSevenSeconds()
    {
        game.LoadScene(Velmo.Key.Scene.Splash);
        var black = SceneObject.FindObjectOfType<SplashPanel>()!.blackImage!;
        // Stays negative if the splash never leaves, which makes the range check below fail.
        var handedOverAt = -1f;
        var start = Time.UnscaledTime;
        game.Host.StepUntil(() =>
        {
            if (SceneManager.ActiveScene.Name != Velmo.Key.Scene.Splash)
            {
                handedOverAt = Time.UnscaledTime - start;
                return true;
            }

            // The image must stay clear until 2.5 seconds; the hand-over at about 2.7 leaves the
            // last 0.2 for the fade.
            if (Time.UnscaledTime - start < 2.5f)
            {
                Assert.Equal(0f, black.Alpha);
            }

            return false;
        }, 600);

        Assert.InRange(handedOverAt, 2.7f, 2.75f);
        Assert.Equal(Velmo.Key.Scene.Load, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TheSplashStaysUnfadedWhileWhatComesNextIsStillStarting()
    {
        var ready = false;
        // Set before the scene loads, so the splash finds the gate closed from its first frame.
        SplashPanel.ReadyToLeave = () => ready;
        game.LoadScene(Velmo.Key.Scene.Splash);
        var black = SceneObject.FindObjectOfType<SplashPanel>()!.blackImage!;
        // Well past the usual 2.7 seconds, so only the gate can be holding the splash.
        game.StepSeconds(4f);

        Assert.Equal(Velmo.Key.Scene.Splash, SceneManager.ActiveScene.Name);
        Assert.Equal(0f, black.Alpha);

        ready = true;
        var start = Time.UnscaledTime;
        game.Host.StepUntil(() => SceneManager.ActiveScene.Name != Velmo.Key.Scene.Splash, 600);

        // Once released, only the 0.2 second fade remains; the minimum showing time is not waited
        // for again.
        Assert.InRange(Time.UnscaledTime - start, 0.2f, 0.25f);
        Assert.Equal(Velmo.Key.Scene.Load, SceneManager.ActiveScene.Name);
    }
}
