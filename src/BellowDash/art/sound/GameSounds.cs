using Velmo.Engine.Core;

namespace Velmo.Art.Sound;

/// <summary>
/// Every sound of the game, synthesized once per process, and the table that makes them playable: it sits on
/// the global managers' object and registers under "Global", so every scene hears the same sounds. The clips are
/// synthesized side by side on workers; <see cref="SynthesizeInBackground"/> starts that before they are needed.
/// </summary>
public static class GameSounds
{
    public const string TableId = "Global";

    private static readonly Lazy<Task<SoundResource[]>> Effects = new(() => Synthesize(
        (EffectSounds.DefaultButton, 0.8f),
        (EffectSounds.BestScore, 1f),
        (EffectSounds.GameResult, 0.9f),
        (EffectSounds.Die, 0.9f),
        (EffectSounds.Jump, 0.7f),
        (EffectSounds.Landing, 0.6f),
        (EffectSounds.GetCoin, 0.7f)));

    private static readonly Lazy<Task<SoundResource[]>> Music = new(() => Synthesize((MusicTrack.Create, 0.6f)));

#pragma warning disable RS0030 // synthesis starts at launch; the loader asks once, before the first frame
    public static SoundResource[] EffectResources => Effects.Value.GetAwaiter().GetResult();

    public static SoundResource[] MusicResources => Music.Value.GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>Starts synthesizing every clip, so that the table is ready by the time the first scene needs it.</summary>
    public static void SynthesizeInBackground()
    {
        _ = Music.Value;
        _ = Effects.Value;
    }

    /// <summary>Adds the game's sound table to <paramref name="owner"/>.</summary>
    public static SoundResourceTable AddTable(SceneObject owner) =>
        owner.AddComponent<SoundResourceTable>(table =>
        {
            table.soundFolderArray = new[] { TableId };
            table.sfxResources = EffectResources;
            table.bgmResources = MusicResources;
        });

    private static Task<SoundResource[]> Synthesize(params (Func<Engine.Audio.AudioClip> Clip, float Volume)[] sounds) =>
        Task.WhenAll(sounds.Select(sound => Task.Run(() => Resource(sound.Clip(), sound.Volume))));

    private static SoundResource Resource(Engine.Audio.AudioClip clip, float volume) =>
        new() { key = clip.Name, audio = clip, volume = volume };
}
