using Velmo.Engine.Core;

namespace Velmo;

/// <summary>Plays the game's sound effects and music by key.</summary>
public class GlobalSoundManager : Component
{
    private readonly List<string> played = new();

    /// <summary>Keys of the effects asked for, newest last.</summary>
    public IReadOnlyList<string> PlayedEffects => played;

    public object? PlaySFX(string key, float pitch, bool loop)
    {
        played.Add(key);
        return null;
    }
}
