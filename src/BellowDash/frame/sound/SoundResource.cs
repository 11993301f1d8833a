using Velmo.Engine.Audio;

namespace Velmo;

/// <summary>One playable sound of a table: its key, its clip, and the clip's own gain under the effect volume.</summary>
public class SoundResource
{
    public string key = string.Empty;

    public AudioClip? audio;

    public float volume = 1f;
}
