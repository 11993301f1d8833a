using Velmo.Engine.Core;

namespace Velmo.Engine.Audio;

/// <summary>The running world's audio output settings, for game code.</summary>
public static class AudioSettings
{
    public static int OutputSampleRate => AudioSystem.For(World.Current).OutputSampleRate;
}
