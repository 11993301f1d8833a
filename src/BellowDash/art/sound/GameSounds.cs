using Velmo.Engine.Core;

namespace Velmo.Art.Sound;

/// <summary>
/// Every sound of the game, synthesized once per process, and the table that makes them playable: it sits on
/// the global managers' object and registers under "Global", so every scene hears the same sounds.
/// </summary>
public static class GameSounds
{
    public const string TableId = "Global";

    private static readonly Lazy<SoundResource[]> Effects = new(() => new[]
    {
        Resource(EffectSounds.DefaultButton(), 0.8f),
        Resource(EffectSounds.BestScore(), 1f),
        Resource(EffectSounds.GameResult(), 0.9f),
        Resource(EffectSounds.Die(), 0.9f),
        Resource(EffectSounds.Jump(), 0.7f),
        Resource(EffectSounds.Landing(), 0.6f),
        Resource(EffectSounds.GetCoin(), 0.7f),
    });

    private static readonly Lazy<SoundResource[]> Music = new(() => new[] { Resource(MusicTrack.Create(), 0.6f) });

    public static SoundResource[] EffectResources => Effects.Value;

    public static SoundResource[] MusicResources => Music.Value;

    /// <summary>Adds the game's sound table to <paramref name="owner"/>.</summary>
    public static SoundResourceTable AddTable(SceneObject owner) =>
        owner.AddComponent<SoundResourceTable>(table =>
        {
            table.soundFolderArray = new[] { TableId };
            table.sfxResources = EffectResources;
            table.bgmResources = MusicResources;
        });

    private static SoundResource Resource(Engine.Audio.AudioClip clip, float volume) =>
        new() { key = clip.Name, audio = clip, volume = volume };
}
