/*
 * Runs the command-line parser inside the test process: argument arrays go to
 * LaunchOptionsParser.Parse, and the tests read back either the options object or the message of
 * the LaunchOptionsException. The help text comes from Usage and is matched by pattern and by
 * exact fragment. One theory goes past parsing and hands a microphone value to
 * GameSetup.PickVoiceSource on a headless host, then reads the preference it leaves behind. The
 * tests share no state, so their order does not matter.
 */
using System.Text.RegularExpressions;
using BellowDash.Desktop;

namespace BellowDash.WindowTests;

/// <summary>The command line: what each option sets, and the mistakes it refuses with a reason.</summary>
public sealed class LaunchOptionsTests
{
    [Fact]
    public void OptionsSetTheirFields()
    {
        // --frames is given twice, once as two arguments and once with an equals sign: both
        // spellings must parse, and the later 30 must win over the 5.
        var options = LaunchOptionsParser.Parse(new[] { "--window", "800x600", "--frames", "5", "--frames=30", "--frame-time", "0.02", "--screenshot", "a.png", "--dump-ui", "ui.json", "--data", "d", "--headless", "--scene", "ArtKit", "--api-key", "k1" });

        Assert.Equal((800, 600), (options.WindowWidth, options.WindowHeight));
        Assert.Equal(30, options.Frames);
        Assert.Equal(0.02f, options.FrameSeconds);
        Assert.Equal("a.png", options.ScreenshotPath);
        Assert.Equal("ui.json", options.UiDumpPath);
        // A folder given by the user comes back as typed, even when relative; only the default is
        // checked for being rooted.
        Assert.Equal("d", options.ResolvedDataFolder);
        Assert.True(options.Headless);
        Assert.Equal("ArtKit", options.Scene);
        Assert.Equal("k1", options.ApiKey);
    }

    /// <summary>
    /// keys and gamepad replace whatever is stored, while default and none leave it alone. A file
    /// or device option removes a stored control, so keys becomes null, but a stored
    /// microphone:Headset stays.
    /// </summary>
    [Theory]
    [InlineData("keys", null, "keys")]
    [InlineData("gamepad", "microphone:Desk Mic", "gamepad")]
    [InlineData("default", "keys", "keys")]
    [InlineData("none", "gamepad", "gamepad")]
    [InlineData("file:voice.wav", "keys", null)]
    [InlineData("device:Desk Mic", "microphone:Headset", "microphone:Headset")]
    public void MicKeysOrGamepadIsKeptAsThePickAndANamedMicrophoneSetsAKeptControlAside(string option, string? stored, string? expected)
    {
        using var host = new Velmo.Engine.Hosting.HeadlessHost();
        var prefs = host.World.Preferences;
        if (stored is not null)
        {
            prefs.SetString(Velmo.InGame.VoiceSources.PrefsKey, stored);
        }

        GameSetup.PickVoiceSource(host.World, option);

        // HasKey tells a removed preference from a stored one, so null here means the key is
        // absent.
        Assert.Equal(expected, prefs.HasKey(Velmo.InGame.VoiceSources.PrefsKey) ? prefs.GetString(Velmo.InGame.VoiceSources.PrefsKey) : null);
    }

    [Fact]
    public void DefaultsAreAWindowedGameWithTheUsersDataFolder()
    {
        var options = LaunchOptionsParser.Parse(Array.Empty<string>());

        Assert.Equal((1280, 720), (options.WindowWidth, options.WindowHeight));
        Assert.Null(options.Frames);
        Assert.False(options.Headless);
        // The full path differs between users and systems, so only its ending and its being
        // absolute are checked.
        Assert.EndsWith("BellowDash", options.ResolvedDataFolder);
        Assert.True(Path.IsPathRooted(options.ResolvedDataFolder));
    }

    [Theory]
    [InlineData("--window")]
    [InlineData("--frames")]
    [InlineData("--frame-time")]
    [InlineData("--screenshot")]
    [InlineData("--dump-ui")]
    [InlineData("--data")]
    [InlineData("--mic")]
    [InlineData("--headless")]
    [InlineData("--scene")]
    [InlineData("--backend")]
    [InlineData("--api-key")]
    [InlineData("--help")]
    public void HelpShowsEachOptionOnItsOwnLineApartFromItsText(string option)
    {
        // Multiline lets the pattern's ^ match at the start of any usage line, not just the first.
        var usage = LaunchOptionsParser.Usage();

        // The option (with its value's name), two spaces or more, then its text.
        Assert.Matches(new Regex($@"^  (\S+, )*{Regex.Escape(option)}( <\S+>)? {{2,}}\S", RegexOptions.Multiline), usage);
    }

    [Fact]
    public void HelpIsAskedForOverAnyMistake()
    {
        // --frames 0 is refused on its own, yet with --help after it Parse returns instead of
        // throwing.
        Assert.True(LaunchOptionsParser.Parse(new[] { "--frames", "0", "--help" }).ShowHelp);
        Assert.Contains("default|device:NAME|file:PATH|none|keys|gamepad", LaunchOptionsParser.Usage(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "0", "above zero")]
    [InlineData("--frames", "ten", "above zero")]
    [InlineData("--frame-time", "1", "at most 0.25")]
    [InlineData("--window", "1280", "1280x720")]
    [InlineData("--window", "10x10", "64 to 16384")]
    [InlineData("--bogus", null, "Unknown option")]
    [InlineData("--screenshot", null, "needs a value")]
    [InlineData("--headless=yes", null, "--headless takes no value")]
    [InlineData("--mic", "loud", "--mic needs default|device:NAME")]
    [InlineData("--backend", "ftp://host", "--backend needs an http or https address")]
    [InlineData("--scene=", null, "--scene needs a value")]
    [InlineData("--screenshot", "--frames", "--screenshot needs a value")]
    [InlineData("--frames", "3 extra", "Unknown command or argument 'extra'")]
    [InlineData("--api-kye=hunter2", null, "Unknown option --api-kye.")]
    public void MistakesAreRefusedWithAReasonThatNeverRepeatsAMistypedOptionsValue(string option, string? value, string reason)
    {
        // A value is split at spaces, so "3 extra" yields three arguments and leaves extra as a
        // stray one; null passes the option alone.
        string[] args = value is null ? [option] : [option, .. value.Split(' ')];

        var error = Assert.Throws<LaunchOptionsException>(() => LaunchOptionsParser.Parse(args));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Checked for every row, but only the --api-kye row carries this text, so change both
        // together.
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }
}
