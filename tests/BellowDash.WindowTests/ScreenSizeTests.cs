using System.Diagnostics;

using static BellowDash.WindowTests.LiveWidgets;

namespace BellowDash.WindowTests;

/// <summary>
/// Every screen at every common window size, walked as a player clicks through it: the login's sign-in card, the
/// title, the settings, the microphone check, how to play, the run, the result and the way back to the title. On
/// each, what is shown lies inside the window and the named blocks keep apart. The pictures go to the test output's
/// screenshots/sizes/.
/// </summary>
public sealed class ScreenSizeTests
{
    private const string Popups = "Canvas/Popups/";
    private const string Title = Popups + "TitlePopup/Body/";
    private const string PlayButton = Title + "PlayButton";
    private const string SettingsCard = Popups + "SettingPopup/Content/Card";
    private const string MicrophoneCard = Popups + "MicrophoneCheckPopup/Content/Card";
    private const string TutorialCard = Popups + "TutorialPopup/Content/Card";
    private const string Result = Popups + "ResultPopup/Content/";
    private const string OfferCard = Result + "ContinueGroup/Card";
    private const string FinalCard = Result + "FinalGroup/Card";
    private const string Home = Result + "FinalGroup/HomeButton";
    private const string Logo = "TitleLoadPanel/Logo/";

    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 },
        { 1024, 768 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
    };

    [WindowTheory(NeedsPointer = true, NeedsOwnDisplay = true)]
    [MemberData(nameof(Sizes))]
    public void Every_screen_fits_the_window_and_keeps_its_parts_apart(int width, int height)
    {
        using var display = new VirtualDisplay(2600, 1200);
        var size = $"{width}x{height}";
        var problems = new List<string>();

        // A player who signed out: the login stops at the sign-in card.
        using (var login = GameRun.GameWithData(4000, [("preferences.json", "{\"logout_state\":{\"int\":1}}")], "--window", size))
        {
            var window = GameWindow();
            WaitUntil(login, () => UiLayout.Read(login.DumpPath).IsShown("LoginCanvas/LoginButtons"), "the sign-in card");
            SettledRect(login, "LoginCanvas/LoginButtons");
            Thread.Sleep(500);
            Check(login, window, size, "login", "LoginCanvas/", problems, layout =>
                ["LoginCanvas/LoginButtons", "LoginCanvas/" + Logo + "Title", "LoginCanvas/" + Logo + "Tagline", "LoginCanvas/Version",
                    "LoginCanvas/TitleLoadPanel/Progress"]);
        }

        // The game screens from the run's own scene: the start-up chain was walked above.
        using var game = GameRun.Game(40000, "--window", size, "--scene", "03.InGame", "--mic", "file:" + ResultScreenTests.QuietWav());
        var gameWindow = GameWindow();
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(PlayButton), "the title");
        SettledRect(game, PlayButton);
        SettledRect(game, "Canvas/" + Logo + "Title");
        Check(game, gameWindow, size, "title", "Canvas/", problems, _ => TitleBlocks);

        Click(game, gameWindow, Title + "SettingButton");
        Settle(game, SettingsCard);
        Check(game, gameWindow, size, "settings", Popups + "SettingPopup/", problems,
            layout => [.. layout.ShownChildren(SettingsCard), .. layout.ShownChildren(SettingsCard + "/Options")]);
        Click(game, gameWindow, SettingsCard + "/CloseButton");
        WaitUntil(game, () => !UiLayout.Read(game.DumpPath).IsShown(SettingsCard), "the settings to close");

        Click(game, gameWindow, Title + "MicrophoneButton");
        Settle(game, MicrophoneCard);
        Check(game, gameWindow, size, "microphone", Popups + "MicrophoneCheckPopup/", problems, layout => layout.ShownChildren(MicrophoneCard));
        Click(game, gameWindow, MicrophoneCard + "/CloseButton");
        WaitUntil(game, () => !UiLayout.Read(game.DumpPath).IsShown(MicrophoneCard), "the microphone check to close");

        Click(game, gameWindow, PlayButton);
        Settle(game, TutorialCard);
        Check(game, gameWindow, size, "tutorial", Popups + "TutorialPopup/", problems, layout => layout.ShownChildren(TutorialCard));
        Click(game, gameWindow, TutorialCard + "/CloseButton");
        WaitUntil(game, () => !UiLayout.Read(game.DumpPath).IsShown(TutorialCard), "the tutorial to close");
        Check(game, gameWindow, size, "run", "Canvas/MainPanel/", problems, layout => layout.ShownChildren("Canvas/MainPanel"));

        // With a quiet voice the runner drops into the first gap. The continue offer comes first when an ad can be
        // shown, and its countdown may run out on a slow machine before it is read: then the final view is next.
        WaitUntil(game, () => UiLayout.Read(game.DumpPath) is var l && (l.IsShown(OfferCard) || l.IsShown(Home)), "the result");
        if (UiLayout.Read(game.DumpPath).IsShown(OfferCard))
        {
            Settle(game, OfferCard);
            Check(game, gameWindow, size, "result-offer", Result, problems, layout => layout.ShownChildren(OfferCard));
            TryClick(game, gameWindow, OfferCard + "/NoThanksButton");
        }

        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(Home), "the final result");
        Settle(game, FinalCard);
        Check(game, gameWindow, size, "result-final", Result, problems, layout => layout.ShownChildren(FinalCard));
        Check(game, gameWindow, size, "result-final", Result, problems, layout => layout.ShownChildren(Result + "FinalGroup"));

        // Back on the title: the progress line must keep off the play button as it pops in, and the whole title is
        // checked again once the logo has dropped back in.
        Click(game, gameWindow, Home);
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(PlayButton), "the way back to the title");
        Check(game, gameWindow, size, "title-restart", Popups + "TitlePopup/", problems,
            _ => [PlayButton, Title + "Hint", "Canvas/TitleLoadPanel/Progress"]);
        SettledRect(game, PlayButton);
        SettledRect(game, "Canvas/" + Logo + "Title");
        Check(game, gameWindow, size, "title-again", "Canvas/", problems, _ => TitleBlocks);

        Assert.True(problems.Count == 0, $"At {size}:\n" + string.Join("\n", problems));
    }

    private static readonly string[] TitleBlocks =
    [
        PlayButton, Title + "Hint", Title + "SettingButton", Title + "MicrophoneButton",
        "Canvas/" + Logo + "Title", "Canvas/" + Logo + "Tagline", "Canvas/TitleLoadPanel/Progress",
    ];

    private static void Check(GameRun game, string window, string size, string screen, string prefix, List<string> problems,
        Func<UiLayout, IReadOnlyList<string>> blocks)
    {
        var layout = UiLayout.Read(game.DumpPath);
        Assert.Equal(size, $"{layout.Width}x{layout.Height}");
        problems.AddRange(layout.Problems(prefix, blocks(layout)).Select(p => screen + ": " + p));
        Capture(window, $"{size}-{screen}");
    }

    private static void Capture(string window, string name)
    {
        var target = Path.Combine(AppContext.BaseDirectory, "screenshots", "sizes", name + ".png");
        Screenshot.OfWindow(window, target);
    }

    private static void Settle(GameRun game, string card)
    {
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(card), $"'{card}' to show");
        SettledRect(game, card);
        Thread.Sleep(300);
    }

    private static void Click(GameRun game, string window, string path)
    {
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(path), $"'{path}' to show");
        var rect = SettledRect(game, path);
        Xdotool.MoveTo(window, rect.CenterX, rect.CenterY);
        Xdotool.Click();
        Xdotool.MoveTo(window, 2, 2);
        Thread.Sleep(150);
    }

    /// <summary>The game's window; a search may catch the window of the game just ended while it goes, so it is tried again.</summary>
    private static string GameWindow()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Xdotool.GameWindow();
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                Thread.Sleep(500);
            }
        }
    }

    /// <summary>Clicks the widget if it is still shown (an offer that may time out by itself).</summary>
    private static void TryClick(GameRun game, string window, string path)
    {
        if (ReadWidget(game, path) is { Active: true } widget)
        {
            Xdotool.MoveTo(window, widget.Rect.CenterX, widget.Rect.CenterY);
            Xdotool.Click();
            Xdotool.MoveTo(window, 2, 2);
        }
    }

    private static void WaitUntil(GameRun game, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!Safe(condition))
        {
            // Software rendering of a 2560×1080 window on a busy machine draws few frames a second.
            if (clock.Elapsed > TimeSpan.FromSeconds(240))
            {
                throw new TimeoutException($"Waited in vain for {what}.\n{game.Output}");
            }

            Thread.Sleep(50);
        }
    }

    // The dump is rewritten while the game runs: a read that catches it half-written counts as "not yet".
    private static bool Safe(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
