using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Reliability;

/// <summary>
/// The game's own files damaged between two starts, or the disk full while one is written: the game still starts,
/// says so in one warning, and keeps every setting it can still read.
/// </summary>
public sealed class StoredFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bd-stored-").FullName;

    private string PreferencesFile => Path.Combine(folder, "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> DamagedPreferences => new()
    {
        // name, file text; "volumeBGM" is readable in each, "activateHaptic" is not.
        { "an entry of unknown shape", """{"volumeBGM":{"float":0.25},"activateHaptic":{"double":1},"volumeSFX":{"float":0.5}}""" },
        { "cut off inside an entry", """{"volumeBGM":{"float":0.25},"volumeSFX":{"float":0.5},"activateHaptic":{"in""" },
        { "noise after the settings", """{"volumeBGM":{"float":0.25},"volumeSFX":{"float":0.5}}}}garbage""" },
        { "an entry holding a list", """{"volumeBGM":{"float":0.25},"volumeSFX":{"float":0.5},"activateHaptic":[1,2]}""" },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void Damaged_preferences_start_the_game_with_one_warning_and_the_readable_settings(string damage, string text)
    {
        File.WriteAllText(PreferencesFile, text);
        using var log = Log.Capture();

        using (var game = new StartedGame(folder))
        {
            Assert.True(game.World.Clock.FrameCount > 0, damage);
            Assert.Equal(0.25f, GlobalManagerTable.SoundManager!.GetBGMVolume());
            Assert.Equal(0.5f, GlobalManagerTable.SoundManager.GetSFXVolume());
            Assert.Equal(0, GlobalManagerTable.DataManager!.ActivateHaptic);
            GlobalManagerTable.DataManager.ActivateHaptic = 1;
        }

        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("Preferences file is damaged", StringComparison.Ordinal));
        Assert.True(File.Exists(PreferencesFile + ".corrupt"));
        // The next start reads a sound file again: both kept settings and the new one, no warning.
        using var next = Log.Capture();
        var reopened = new Preferences(PreferencesFile);
        Assert.Equal(0.25f, reopened.GetFloat("volumeBGM"));
        Assert.Equal(1, reopened.GetInt("activateHaptic"));
        Assert.Empty(next.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Unreadable_preferences_start_the_game_on_defaults_with_one_warning()
    {
        // A folder where the file should be: the read fails the way a file without read access does.
        Directory.CreateDirectory(PreferencesFile);
        using var log = Log.Capture();

        using var game = new StartedGame(folder);

        Assert.Equal(1f, GlobalManagerTable.SoundManager!.GetBGMVolume());
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_full_disk_while_preferences_are_written_keeps_the_old_file()
    {
        new Preferences(PreferencesFile).SetFloat("volumeBGM", 0.25f);
        var before = File.ReadAllBytes(PreferencesFile);
        // Writes into the temporary file land on a device that is always full.
        File.CreateSymbolicLink(PreferencesFile + ".tmp", "/dev/full");
        using var log = Log.Capture();

        using (var game = new StartedGame(folder))
            GlobalManagerTable.SoundManager!.ChangeBGMVolume(0);

        Assert.Equal(before, File.ReadAllBytes(PreferencesFile));
        Assert.Equal(0.25f, new Preferences(PreferencesFile).GetFloat("volumeBGM"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Preferences could not be saved", StringComparison.Ordinal));
    }

    public static TheoryData<string> DamagedSessions => ["not json at all", "{}", """{"Uid":"abc"}""", """{"Uid":"","RefreshToken":"r","Provider":"anonymous"}""", "\u0000\u0001"];

    [Theory]
    [MemberData(nameof(DamagedSessions))]
    public void A_damaged_stored_session_starts_signed_out_and_says_so_once_without_the_secret(string stored)
    {
        var credentials = new FileCredentialStore(Path.Combine(folder, "credentials"));
        credentials.Write("auth-session", stored);

        using var auth = new AuthClient(AuthEndpoints.ForBackend(new Uri("http://127.0.0.1:9/")), credentials);

        Assert.Null(auth.CurrentUser);
        var problem = auth.TakeSessionProblem();
        Assert.NotNull(problem);
        Assert.DoesNotContain("abc", problem);
        Assert.Null(auth.TakeSessionProblem());
    }

    [Theory]
    [InlineData(typeof(UnauthorizedAccessException))]
    [InlineData(typeof(IOException))]
    public void A_stored_session_the_store_refuses_to_hand_out_starts_signed_out_and_says_so(Type refusal)
    {
        using var auth = new AuthClient(AuthEndpoints.ForBackend(new Uri("http://127.0.0.1:9/")), new RefusingStore(refusal));

        Assert.Null(auth.CurrentUser);
        Assert.Contains("could not be read", auth.TakeSessionProblem());
    }

    /// <summary>A credential store that denies every read, as a locked keyring or a file without read access does.</summary>
    private sealed class RefusingStore(Type refusal) : ICredentialStore
    {
        public string? Read(string name) => throw (Exception)Activator.CreateInstance(refusal, "access denied")!;

        public void Write(string name, string secret) => throw (Exception)Activator.CreateInstance(refusal, "access denied")!;

        public void Delete(string name)
        {
        }
    }
}
