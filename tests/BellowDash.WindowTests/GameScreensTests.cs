using static BellowDash.WindowTests.LiveWidgets;

namespace BellowDash.WindowTests;

/// <summary>
/// The game from a fresh start in a real window: the splash, the title over the run, and a click on play that
/// starts the run (the tutorial first, then the HUD once it is closed).
/// </summary>
public sealed class GameScreensTests
{
    private const string Splash = "SplashCanvas/Mark";
    private const string PlayButton = "Canvas/Popups/TitlePopup/Body/PlayButton";
    private const string Tutorial = "Canvas/Popups/TutorialPopup/Content/Card";
    private const string TutorialClose = "Canvas/Popups/TutorialPopup/Content/Card/CloseButton";
    private const string Score = "Canvas/MainPanel/CurrentScore";

    private static readonly (byte, byte, byte) Coral = (0xFF, 0x7B, 0x5C);
    private static readonly (byte, byte, byte) Cream = (0xFF, 0xF7, 0xE8);

    [WindowFact]
    public void AFreshStartShowsTheSplash()
    {
        using var game = GameRun.Game(frames: 60);
        var mark = game.WaitForWidget(Splash)[Splash];
        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("splash");

        Assert.True(frame.ShareNear(mark.Inset(mark.Width / 4), Coral, 30) > 0.5, "The splash mark is not drawn.");
        Assert.True(frame.ShareNear(new PixelRect(0, 0, frame.Width, 80), Cream, 12) > 0.9, "The splash background is not drawn.");
    }

    [WindowFact]
    public void TheSplashHandsOverToTheTitle()
    {
        using var game = GameRun.Game(frames: 900);
        WaitUntilActive(game, PlayButton);
        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("title");

        var play = ActiveRect(game, PlayButton);
        Assert.True(frame.ShareNear(play.Inset(play.Height / 4), Coral, 40) > 0.3, "The play button is not drawn.");
        Assert.False(IsActive(game, Score), "The HUD shows on the title screen.");
    }

    [WindowFact(NeedsPointer = true)]
    public void ClickingPlayStartsTheRunWithTheTutorialFirst()
    {
        using var display = new VirtualDisplay();
        using var game = GameRun.Game(display, 1000, "--mic", "file:" + VoiceFile.Quiet);
        var play = WaitUntilActive(game, PlayButton);
        Thread.Sleep(300);
        display.Input.ClickOn(display.Input.GameWindow(), play);

        WaitUntilActive(game, Tutorial);
        Assert.True(IsActive(game, Score), "The HUD did not appear when the run started.");
        Assert.False(IsActive(game, PlayButton), "The title stayed open after play.");
        game.WaitForLastFrame();
        game.KeepScreenshot("tutorial");
    }

    [WindowFact(NeedsPointer = true)]
    public void ClosingTheTutorialLeavesTheRunWithItsHud()
    {
        // Short shouts from a file: without a microphone the run stops at once with the missing-microphone notice.
        // The last frame comes a few seconds into the run, after the login.
        using var display = new VirtualDisplay();
        using var game = GameRun.Game(display, 700, "--mic", "file:" + VoiceFile.Shouts);
        var play = WaitUntilActive(game, PlayButton);
        Thread.Sleep(300);
        var window = display.Input.GameWindow();
        display.Input.MoveTo(window, play.CenterX, play.CenterY);
        display.Input.Click();

        WaitUntilActive(game, TutorialClose);

        // The card grows in first: read where the button ended up. On a loaded machine the card can still be
        // opening when the first click lands, so a click that changed nothing is tried again.
        for (var attempt = 0; attempt < 4 && IsActive(game, Tutorial); attempt++)
        {
            display.Input.ClickOn(window, SettledRect(game, TutorialClose));
            WaitFor(() => !IsActive(game, Tutorial), TimeSpan.FromSeconds(3));
        }

        WaitUntil(game, () => !IsActive(game, Tutorial), "the tutorial to close");

        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("hud");
        var score = ActiveRect(game, Score);
        var digits = new PixelRect(score.CenterX - score.Height / 2, score.Y, score.Height, score.Height);
        Assert.True(frame.ShareNear(digits, (0xFF, 0xFF, 0xFF), 20) > 0.05, "The score is not drawn.");
    }
}
