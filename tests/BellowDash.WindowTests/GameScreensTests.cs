using System.Diagnostics;
using System.Text.Json;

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
        using var game = GameRun.Game(1000, "--mic", "file:" + VoiceWav("bellowdash-quiet.wav", shouts: false));
        var play = WaitUntilActive(game, PlayButton);
        Thread.Sleep(300);
        var window = Xdotool.GameWindow();
        Xdotool.MoveTo(window, play.CenterX, play.CenterY);
        Xdotool.Click();
        Xdotool.MoveTo(window, 5, 5);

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
        using var game = GameRun.Game(700, "--mic", "file:" + VoiceWav("bellowdash-shouts.wav", shouts: true));
        var play = WaitUntilActive(game, PlayButton);
        Thread.Sleep(300);
        var window = Xdotool.GameWindow();
        Xdotool.MoveTo(window, play.CenterX, play.CenterY);
        Xdotool.Click();

        WaitUntilActive(game, TutorialClose);

        // The card grows in first: read where the button ended up. On a loaded machine the card can still be
        // opening when the first click lands, so a click that changed nothing is tried again.
        for (var attempt = 0; attempt < 4 && IsActive(game, Tutorial); attempt++)
        {
            var close = SettledRect(game, TutorialClose);
            Xdotool.MoveTo(window, close.CenterX, close.CenterY);
            Xdotool.Click();
            Xdotool.MoveTo(window, 5, 5);
            WaitFor(() => !IsActive(game, Tutorial), TimeSpan.FromSeconds(3));
        }

        WaitUntil(game, () => !IsActive(game, Tutorial), "the tutorial to close");

        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("hud");
        var score = ActiveRect(game, Score);
        var digits = new PixelRect(score.CenterX - score.Height / 2, score.Y, score.Height, score.Height);
        Assert.True(frame.ShareNear(digits, (0xFF, 0xFF, 0xFF), 20) > 0.05, "The score is not drawn.");
    }

    /// <summary>
    /// A mono 16-bit WAV the game loops as its microphone: faint noise, far below a jump, with (when asked) a short
    /// loud buzz every 0.8 s that makes the runner jump.
    /// </summary>
    private static string VoiceWav(string name, bool shouts)
    {
        const int rate = 44100;
        const int seconds = 4;
        // One file per test process: another run on the same machine must not rewrite it under a running game.
        var path = Path.Combine(Path.GetTempPath(), $"{Path.GetFileNameWithoutExtension(name)}-{Environment.ProcessId}.wav");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + rate * seconds * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(rate * seconds * 2);
        var random = new Random(7);
        for (var i = 0; i < rate * seconds; i++)
        {
            var inShout = shouts && i % (rate * 8 / 10) < rate * 22 / 100;
            writer.Write(inShout ? (short)((i / 40) % 2 == 0 ? 14000 : -14000) : (short)random.Next(-40, 41));
        }

        return path;
    }

    private static PixelRect WaitUntilActive(GameRun game, string path)
    {
        WaitUntil(game, () => IsActive(game, path), $"'{path}' to show");
        return ActiveRect(game, path);
    }

    private static void WaitUntil(GameRun game, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90))
            {
                throw new TimeoutException($"Waited in vain for {what}.\n{game.Output}");
            }

            Thread.Sleep(50);
        }
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < limit)
        {
            Thread.Sleep(50);
        }

        return condition();
    }

    private static bool IsActive(GameRun game, string path) => ReadWidget(game, path) is { Active: true };
}
