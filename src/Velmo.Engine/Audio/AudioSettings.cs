using Velmo.Engine.Core;

namespace Velmo.Engine.Audio;

/// <summary>The world in use's audio output settings, for game code.</summary>
public static class AudioSettings
{
    public static int OutputSampleRate => AudioSystem.For(World.Current).OutputSampleRate;
}
