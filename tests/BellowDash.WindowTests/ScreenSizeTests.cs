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

    [WindowTheory(NeedsPointer = true)]
    [MemberData(nameof(Sizes))]
    public void Every_screen_fits_the_window_and_keeps_its_parts_apart(int width, int height)
    {
        using var display = new VirtualDisplay(2600, 1200);
        var input = display.Input;
        var size = $"{width}x{height}";
        var problems = new List<string>();

        // A player who signed out: the login stops at the sign-in card.
        using (var login = GameRun.GameWithData(display, 4000, [("preferences.json", "{\"logout_state\":{\"int\":1}}")], "--window", size))
        {
            var window = input.GameWindow();
            WaitUntil(login, () => UiLayout.Read(login.DumpPath).IsShown("LoginCanvas/LoginButtons"), "the sign-in card");
            SettledRect(login, "LoginCanvas/LoginButtons");
            Thread.Sleep(500);
            Check(login, input, window, size, "login", "LoginCanvas/", problems, layout =>
                ["LoginCanvas/LoginButtons", "LoginCanvas/" + Logo + "Title", "LoginCanvas/" + Logo + "Tagline", "LoginCanvas/Version",
                    "LoginCanvas/TitleLoadPanel/Progress"]);
        }

        // The game screens from the run's own scene: the start-up chain was walked above.
        using var game = GameRun.Game(display, 40000, "--window", size, "--scene", "03.InGame", "--mic", "file:" + VoiceFile.Quiet);
        var gameWindow = input.GameWindow();
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(PlayButton), "the title");
        SettledRect(game, PlayButton);
        SettledRect(game, "Canvas/" + Logo + "Title");
        Check(game, input, gameWindow, size, "title", "Canvas/", problems, _ => TitleBlocks);

        Click(game, input, gameWindow, Title + "SettingButton");
        Settle(game, SettingsCard);
        Check(game, input, gameWindow, size, "settings", Popups + "SettingPopup/", problems,
            layout => [.. layout.ShownChildren(SettingsCard), .. layout.ShownChildren(SettingsCard + "/Options")]);
        Click(game, input, gameWindow, SettingsCard + "/CloseButton");
        WaitUntil(game, () => !UiLayout.Read(game.DumpPath).IsShown(SettingsCard), "the settings to close");

        Click(game, input, gameWindow, Title + "MicrophoneButton");
        Settle(game, MicrophoneCard);
        Check(game, input, gameWindow, size, "microphone", Popups + "MicrophoneCheckPopup/", problems, layout => layout.ShownChildren(MicrophoneCard));
        Click(game, input, gameWindow, MicrophoneCard + "/CloseButton");
        WaitUntil(game, () => !UiLayout.Read(game.DumpPath).IsShown(MicrophoneCard), "the microphone check to close");

        Click(game, input, gameWindow, PlayButton);
        Settle(game, TutorialCard);
        Check(game, input, gameWindow, size, "tutorial", Popups + "TutorialPopup/", problems, layout => layout.ShownChildren(TutorialCard));
        Click(game, input, gameWindow, TutorialCard + "/CloseButton");
        WaitUntil(game, () => !UiLayout.Read(game.DumpPath).IsShown(TutorialCard), "the tutorial to close");
        Check(game, input, gameWindow, size, "run", "Canvas/MainPanel/", problems, layout => layout.ShownChildren("Canvas/MainPanel"));

        // With a quiet voice the runner drops into the first gap. The continue offer comes first when an ad can be
        // shown, and its countdown may run out on a slow machine before it is read: then the final view is next.
        WaitUntil(game, () => UiLayout.Read(game.DumpPath) is var l && (l.IsShown(OfferCard) || l.IsShown(Home)), "the result");
        if (UiLayout.Read(game.DumpPath).IsShown(OfferCard))
        {
            Settle(game, OfferCard);
            Check(game, input, gameWindow, size, "result-offer", Result, problems, layout => layout.ShownChildren(OfferCard));
            TryClick(game, input, gameWindow, OfferCard + "/NoThanksButton");
        }

        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(Home), "the final result");
        Settle(game, FinalCard);
        Check(game, input, gameWindow, size, "result-final", Result, problems, layout => layout.ShownChildren(FinalCard));
        Check(game, input, gameWindow, size, "result-final", Result, problems, layout => layout.ShownChildren(Result + "FinalGroup"));

        // Back on the title: the progress line must keep off the play button as it pops in, and the whole title is
        // checked again once the logo has dropped back in.
        Click(game, input, gameWindow, Home);
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(PlayButton), "the way back to the title");
        Check(game, input, gameWindow, size, "title-restart", Popups + "TitlePopup/", problems,
            _ => [PlayButton, Title + "Hint", "Canvas/TitleLoadPanel/Progress"]);
        SettledRect(game, PlayButton);
        SettledRect(game, "Canvas/" + Logo + "Title");
        Check(game, input, gameWindow, size, "title-again", "Canvas/", problems, _ => TitleBlocks);

        Assert.True(problems.Count == 0, $"At {size}:\n" + string.Join("\n", problems));
    }

    private static readonly string[] TitleBlocks =
    [
        PlayButton, Title + "Hint", Title + "SettingButton", Title + "MicrophoneButton",
        "Canvas/" + Logo + "Title", "Canvas/" + Logo + "Tagline", "Canvas/TitleLoadPanel/Progress",
    ];

    private static void Check(GameRun game, Xdotool input, string window, string size, string screen, string prefix, List<string> problems,
        Func<UiLayout, IReadOnlyList<string>> blocks)
    {
        var layout = UiLayout.Read(game.DumpPath);
        Assert.Equal(size, $"{layout.Width}x{layout.Height}");
        problems.AddRange(layout.Problems(prefix, blocks(layout)).Select(p => screen + ": " + p));
        input.Capture(window, Path.Combine(AppContext.BaseDirectory, "screenshots", "sizes", $"{size}-{screen}.png"));
    }

    private static void Settle(GameRun game, string card)
    {
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(card), $"'{card}' to show");
        SettledRect(game, card);
        Thread.Sleep(300);
    }

    private static void Click(GameRun game, Xdotool input, string window, string path)
    {
        WaitUntil(game, () => UiLayout.Read(game.DumpPath).IsShown(path), $"'{path}' to show");
        input.ClickOn(window, SettledRect(game, path));
        Thread.Sleep(150);
    }

    /// <summary>Clicks the widget if it is still shown (an offer that may time out by itself).</summary>
    private static void TryClick(GameRun game, Xdotool input, string window, string path)
    {
        if (ReadWidget(game, path) is { Active: true } widget)
        {
            input.ClickOn(window, widget.Rect);
        }
    }

    // Software rendering of a 2560×1080 window on a busy machine draws few frames a second.
    private static void WaitUntil(GameRun game, Func<bool> condition, string what) =>
        LiveWidgets.WaitUntil(game, condition, what, TimeSpan.FromSeconds(240));
}
