/*
 * Starts the game on one connect screen per theory row and checks both the pixels and the texts.
 * The scene argument carries the screen and the language, the dump tells where the card is, and
 * the last frame shows whether it was drawn there. Texts are read from the dump and not from the
 * picture.
 */
namespace BellowDash.WindowTests;

/// <summary>
/// The connect screens in a real window, one screen and language a run: the connect view, the nickname popup with
/// its warning shaking, and the log-out popup, each in English, Korean and Japanese, and the other connect popups once.
/// </summary>
public sealed class ConnectScreensTests
{
    /// <summary>
    /// Ends with a slash so that a popup's own path can be appended directly.
    /// </summary>
    private const string Popups = "VelmoConnect/ConnectCanvas/ConnectPopups/";

    private static readonly (byte, byte, byte) Cream = (0xFF, 0xF7, 0xE8);
    private static readonly (byte, byte, byte) Coral = (0xFF, 0x7B, 0x5C);

    /// <summary>
    /// Each row gives the screen, the language, the path of its card and a text it must show. The
    /// nickname rows expect the same English warning in each language.
    /// </summary>
    public static TheoryData<string, string, string, string> Screens => new()
    {
        { "View", "EN", "Canvas/LoginCard", "Sign in with Google" },
        { "View", "KR", "Canvas/LoginCard", "Google 계정으로 로그인" },
        { "View", "JP", "Canvas/LoginCard", "Googleでログイン" },
        { "SetNickname", "EN", Popups + "SetNicknamePopup/Content/Card", "English and numbers only" },
        { "SetNickname", "KR", Popups + "SetNicknamePopup/Content/Card", "English and numbers only" },
        { "SetNickname", "JP", Popups + "SetNicknamePopup/Content/Card", "English and numbers only" },
        { "Logout", "EN", Popups + "VelmoLogoutPopup/Content/Card", "Log Out" },
        { "Logout", "KR", Popups + "VelmoLogoutPopup/Content/Card", "로그아웃" },
        { "Logout", "JP", Popups + "VelmoLogoutPopup/Content/Card", "ログアウト" },
        { "ChangeNickname", "EN", Popups + "ChangeNicknamePopup/Content/Card", "Change Nickname" },
        { "AlreadyLinked", "EN", Popups + "AlreadyLinkedPopup/Content/Card", "Log In" },
        { "DuplicateLogin", "KR", Popups + "DuplicateLoginPopup/Content/Card", "확인" },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void A_connect_screen_is_drawn_in_the_art_kit_with_its_texts_in_the_language(string screen, string language, string card, string text)
    {
        using var game = GameRun.Game(80, "--scene", $"Connect:{screen}:{language}");
        var dump = game.WaitForWidget(card);
        var frame = game.WaitForLastFrame();
        // Read again after the last frame, because the first dump may have been written while the
        // card was still moving into place.
        dump = UiDumpFile.TryRead(game.DumpPath)!;
        game.KeepScreenshot($"connect-{screen.ToLowerInvariant()}-{language.ToLowerInvariant()}");

        var rect = dump[card];
        // The inset leaves out the card's border: a card 600 pixels high is measured 100 pixels
        // in. Texts and buttons cover part of it, so 30 percent cream is enough.
        Assert.True(frame.ShareNear(rect.Inset(rect.Height / 6), Cream, 16) > 0.3, "The card is not drawn.");
        // The list is searched for a whole text, so a longer text that merely contains this one
        // does not count.
        Assert.Contains(text, ShownTexts(game.DumpPath));
        if (screen == "SetNickname")
        {
            var warning = dump[Popups + "SetNicknamePopup/Content/Card/Warning"];
            // Letters fill little of their rectangle and have blended edges, hence the low share
            // and the wide colour tolerance.
            Assert.True(frame.ShareNear(warning, Coral, 40) > 0.01, "The warning is not drawn.");
        }
    }

    private static List<string> ShownTexts(string dumpPath)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dumpPath));
        // Inactive widgets are skipped, so a text that exists but is hidden does not satisfy the
        // test.
        return document.RootElement.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("active").GetBoolean() && w.TryGetProperty("text", out _))
            .Select(w => w.GetProperty("text").GetString() ?? string.Empty)
            .ToList();
    }
}
