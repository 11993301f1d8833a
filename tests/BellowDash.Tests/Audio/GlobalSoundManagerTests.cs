/*
 * Checks effect channels, music changes, stored volumes and key look-up of the global sound
 * manager by stepping a headless game world frame by frame. xUnit builds a new instance of the
 * class for each test case, so each starts with its own world, stepped once in the constructor.
 * Tests that need sounds of known length or name register a resource table first, then call the
 * manager and read its audio sources directly. Time moves only when a test steps the world, which
 * makes playback positions predictable.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Scenes;

namespace BellowDash.Tests.Audio;

public sealed class GlobalSoundManagerTests : IDisposable
{
    private readonly GameWorld game = new();

    // The first frame starts the global sound table.
    public GlobalSoundManagerTests() => game.Step();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up on each access rather than kept, so a test that destroys and recreates the global
    /// managers gets the new one.
    /// </summary>
    private static GlobalSoundManager Sounds => GlobalManagerTable.SoundManager!;

    /// <summary>
    /// One mono channel at 44100 samples a second, so the sample count fixes the length: 0.3 s
    /// gives about 13230 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(0.1f, (int)(seconds * 44100)).ToArray(), 1, 44100);

    /// <summary>
    /// The fields are set in the callback given to AddComponent, and a frame is stepped before
    /// returning, so tables added by successive calls come in one frame apart, in call order.
    /// </summary>
    private SoundResourceTable AddTable(string id, SoundResource[] effects, SoundResource[]? music = null)
    {
        var table = new SceneObject("Table " + id).AddComponent<SoundResourceTable>(t =>
        {
            t.soundFolderArray = new[] { id };
            t.sfxResources = effects;
            t.bgmResources = music ?? Array.Empty<SoundResource>();
        });
        game.Step();
        return table;
    }

    private static SoundResource Resource(string key, float seconds, string? clipName = null) =>
        new() { key = key, audio = Clip(clipName ?? key, seconds), volume = 1f };

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 0)]
    public void TheEleventhEffectTakesTheNonLoopingChannelFurthestThroughItsClip(int loopingChannels, int expected)
    {
        // Eleven one-second clips for ten channels: none ends during the 0.5 s the loop takes, so
        // the last effect must take over a busy channel.
        AddTable("Test", Enumerable.Range(0, 11).Select(i => Resource("E" + i, 1f)).ToArray());
        for (var i = 0; i < 10; i++)
        {
            // Started 0.05 s apart, so the earliest is furthest through; ties are broken by order.
            Sounds.PlaySFX("E" + i, 1f, loop: i < loopingChannels);
            game.StepSeconds(0.05f);
        }

        // E0 is now 0.5 s in and E9 0.05 s. With three looping channels, 0 to 2 are passed over
        // and channel 3, at 0.35 s, is taken; with all ten looping, the choice falls back to
        // channel 0.
        var channel = Sounds.PlaySFX("E10", 1f, false);

        Assert.Same(Sounds.SfxSources[expected], channel);
        Assert.Equal("E10", channel!.Clip!.Name);
        Assert.Equal(0f, channel.Time);
        Assert.True(channel.IsPlaying);
        Assert.False(channel.Loop);
    }

    [Fact]
    public void WhenNoBusyChannelHasAdvancedTheFirstIsTaken()
    {
        AddTable("Test", Enumerable.Range(0, 11).Select(i => Resource("E" + i, 1f)).ToArray());
        for (var i = 0; i < 10; i++)
        {
            Sounds.PlaySFX("E" + i, 1f, false);
        }

        // No frame was stepped between the calls, so all ten channels still stand at time 0 and
        // order alone decides.
        Assert.Same(Sounds.SfxSources[0], Sounds.PlaySFX("E10", 1f, false));
    }

    [Fact]
    public void PlaySfxOnceIgnoresARepeatWithinAFifthOfASecond()
    {
        int Playing() => Sounds.SfxSources.Count(s => s.IsPlaying && s.Clip?.Name == Velmo.Key.Sound.GetCoin);

        Sounds.PlaySFXOnce(Velmo.Key.Sound.GetCoin);
        Sounds.PlaySFXOnce(Velmo.Key.Sound.GetCoin);
        game.StepSeconds(0.1f);
        Sounds.PlaySFXOnce(Velmo.Key.Sound.GetCoin);
        Assert.Equal(1, Playing());

        // This makes 0.22 s since the first play but only 0.12 s since the ignored repeat, so the
        // second sound shows that an ignored call does not restart the wait.
        game.StepSeconds(0.12f);
        Sounds.PlaySFXOnce(Velmo.Key.Sound.GetCoin);
        Assert.Equal(2, Playing());
    }

    [Fact]
    public void ASmoothMusicChangeFadesOnUnscaledTimeThenStartsTheNewClip()
    {
        AddTable("Test", Array.Empty<SoundResource>(), new[] { Resource("MusicA", 3f), Resource("MusicB", 3f) });
        Sounds.ChangeBGMVolume(0.8f);
        Sounds.ChangeBGM("MusicA", isSmooth: false, isLoop: true);
        // With scaled time stopped, the fade can progress only on unscaled time.
        Time.TimeScale = 0f;

        Sounds.ChangeBGM("MusicB", isSmooth: true, isLoop: true);
        // The fade is linear over one second: from 0.8 the volume is about 0.4 after 0.5 s and
        // 0.04 after 0.95 s. Past one second the clip is swapped and the full volume returns at
        // once.
        game.StepSeconds(0.5f);
        Assert.True(Sounds.IsPlayingBGM("MusicA"));
        Assert.InRange(Sounds.BgmSource!.Volume, 0.38f, 0.42f);

        game.StepSeconds(0.45f);
        Assert.True(Sounds.IsPlayingBGM("MusicA"));
        Assert.InRange(Sounds.BgmSource.Volume, 0f, 0.06f);

        game.StepSeconds(0.1f);
        Assert.True(Sounds.IsPlayingBGM("MusicB"));
        Assert.Equal(0.8f, Sounds.BgmSource.Volume);
        Assert.False(Sounds.IsBgmChanging);
    }

    [Fact]
    public void ChangingToTheMusicAlreadyOnRestartsItFromTheBeginning()
    {
        AddTable("Test", Array.Empty<SoundResource>(), new[] { Resource("MusicA", 3f) });
        Sounds.ChangeBGM("MusicA", false, true);
        game.StepSeconds(0.5f);
        Assert.InRange(Sounds.BgmSource!.Time, 0.45f, 0.55f);

        // Smooth is requested, yet no fade begins because the clip is the same; the position is
        // back at 0 without a frame being stepped.
        Sounds.ChangeBGM("MusicA", true, true);

        Assert.Equal(0f, Sounds.BgmSource.Time);
        Assert.True(Sounds.BgmSource.IsPlaying);
        Assert.False(Sounds.IsBgmChanging);
    }

    [Fact]
    public void AnAdSilencesEveryChannelAndItsEndRestoresTheStoredVolumes()
    {
        Sounds.ChangeBGMVolume(0.6f);
        Sounds.ChangeSFXVolume(0.9f);

        Sounds.OnAdsStartSound();
        Assert.Equal(0f, Sounds.BgmSource!.Volume);
        Assert.All(Sounds.SfxSources, s => Assert.Equal(0f, s.Volume));
        // The silence must not reach the preferences, since the stored values are what the end of
        // the ad brings back.
        Assert.Equal((0.6f, 0.9f), (Prefs.GetFloat("volumeBGM"), Prefs.GetFloat("volumeSFX")));

        Sounds.OnAdsEndSound();
        Assert.Equal(0.6f, Sounds.BgmSource.Volume);
        Assert.All(Sounds.SfxSources, s => Assert.Equal(0.9f, s.Volume));
    }

    [Theory]
    [InlineData(null, 1f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(0.4f, 0.4f, true)]
    [InlineData(3f, 1f, true)]
    public void StoredEffectVolumesAreReadAndCappedAtStartUp(float? stored, float expected, bool on)
    {
        // The constructor's first frame has already started a manager. It has to go before the
        // preference is written, because the volume is read when the managers are created.
        SceneObject.Destroy(game.Globals!);
        game.Step();
        if (stored is { } value)
        {
            Prefs.SetFloat("volumeSFX", value);
        }

        GlobalManagers.Create();

        Assert.Equal(expected, Sounds.GetSFXVolume());
        Assert.Equal(on, Sounds.IsOnSFX());
        Assert.Equal(10, Sounds.SfxSources.Count);
        Assert.All(Sounds.SfxSources, s => Assert.Equal(expected, s.Volume));
    }

    [Fact]
    public void TheTableRegisteredFirstSuppliesASharedKey()
    {
        // Both tables use the key "Hop"; only the differing clip names reveal which one answered.
        AddTable("First", new[] { Resource("Hop", 0.3f, "HopFirst") });
        AddTable("Second", new[] { Resource("Hop", 0.3f, "HopSecond") });

        Assert.Equal("HopFirst", Sounds.PlaySFX("Hop", 1f, false)!.Clip!.Name);
    }

    [Fact]
    public void ATableGoneWithItsSceneNoLongerSupplies()
    {
        var table = AddTable("Scene", new[] { Resource("Hop", 0.3f) });
        SceneObject.Destroy(table.SceneObject);
        // The destroyed table is gone only after a frame has run.
        game.Step();

        Assert.Null(Sounds.PlaySFX("Hop", 1f, false));
    }

    [Fact]
    public void UnknownKeysPlayNothingAndMissingMusicIsLogged()
    {
        using var log = Log.Capture();

        Assert.Null(Sounds.PlaySFX("Nope", 1f, false));
        Assert.False(Sounds.IsPlayingSFX("Nope"));
        Sounds.ChangeBGM("Nope", false, true);

        Assert.True(log.Contains("Bgm clip sound is null"));
        Assert.All(Sounds.SfxSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void StopSfxStopsEveryChannelPlayingThatSound()
    {
        // One looping and one plain Jump occupy two channels, so the check below fails if only the
        // first match is stopped.
        Sounds.PlaySFX(Velmo.Key.Sound.Jump, 1f, true);
        Sounds.PlaySFX(Velmo.Key.Sound.Jump, 1f, false);
        Sounds.PlaySFX(Velmo.Key.Sound.Landing, 1f, false);

        Sounds.StopSFX(Velmo.Key.Sound.Jump);

        Assert.False(Sounds.IsPlayingSFX(Velmo.Key.Sound.Jump));
        Assert.True(Sounds.IsPlayingSFX(Velmo.Key.Sound.Landing));
    }
}
