/*
 * Starts an endless game, waits for a chosen screen, sends it a signal and checks how it went
 * down. Both theories share EndsCleanly and differ in running headless or in a window. Their data
 * is crossed, so between them TERM and INT each meet both the login screen and the title.
 */
using System.Text.Json;

namespace BellowDash.WindowTests;

/// <summary>The system asks the game to end (SIGTERM from a session manager, SIGINT from Ctrl+C): it ends cleanly and soon.</summary>
public sealed class ShutdownSignalTests
{
    /// <summary>
    /// Exclusive: a shutdown of exactly two seconds fails.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    private const string LoginScreen = "LoginCanvas/TitleLoadPanel/Cover";
    private const string Title = "Canvas/Popups/TitlePopup/Body/PlayButton";

    [Theory]
    [InlineData("TERM", LoginScreen)]
    [InlineData("INT", Title)]
    public void HeadlessGameEndsWithinTwoSecondsWithItsPreferencesWritten(string signal, string scene)
    {
        using var game = GameRun.Endless(headless: true);
        EndsCleanly(game, signal, scene);
    }

    [WindowTheory]
    [InlineData("INT", LoginScreen)]
    [InlineData("TERM", Title)]
    public void WindowedGameEndsWithinTwoSecondsWithItsPreferencesWritten(string signal, string scene)
    {
        using var game = GameRun.Endless(headless: false);
        EndsCleanly(game, signal, scene);
    }

    private static void EndsCleanly(GameRun game, string signal, string scene)
    {
        // The signal must not go out before this widget appears, or it would hit some earlier
        // stage of the start.
        game.WaitForWidget(scene);
        // Taken before the signal, so that a preferences file written in response carries a later
        // time than one left from the start.
        var sent = TimeProvider.System.GetUtcNow().UtcDateTime;

        var took = game.SignalAndWait(signal);

        Assert.True(took < Bound, $"SIG{signal} took {took.TotalSeconds:F2} s.\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"Exit code {game.ExitCode}.\n{game.Output}");
        Assert.DoesNotContain("Unhandled exception", game.Output);

        // Written on the way out, whole: the language the load scene chose is in it.
        Assert.True(File.GetLastWriteTimeUtc(game.PreferencesPath) >= sent.AddMilliseconds(-50), game.Output);
        // Parsing doubles as the check for wholeness: a file cut short throws here and fails the
        // test. The 50 ms allowed above covers a write time stamped slightly before the signal.
        using var preferences = JsonDocument.Parse(File.ReadAllText(game.PreferencesPath));
        Assert.True(preferences.RootElement.TryGetProperty("SavedLanguageType", out _), File.ReadAllText(game.PreferencesPath));
    }
}
