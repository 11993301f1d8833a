using Velmo.Engine.Core;

namespace Velmo.Engine.Audio;

/// <summary>
/// The world's sound: the mixer over all enabled sources, the output it feeds and the microphones. At the start
/// of every frame the microphones hand over what they captured and the output pulls the next stretch of the
/// mix, so game code in the same frame reads fresh samples and up-to-date play times.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    public const int DefaultSampleRate = 44100;

    public AudioSystem(IAudioOutput? output = null, IMicrophoneDriver? microphone = null)
    {
        Output = output ?? new ClockedAudioOutput();
        Mixer = new AudioMixer(Output.SampleRate);
        Microphones = new Microphones(microphone ?? new NoMicrophone());
    }

    public IAudioOutput Output { get; }

    public AudioMixer Mixer { get; }

    public Microphones Microphones { get; }

    public int OutputSampleRate => Output.SampleRate;

    /// <summary>The world's audio system; a world without one gets one with no sound card and no microphone.</summary>
    public static AudioSystem For(World world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    internal void Register(AudioSource source) => Mixer.Add(source);

    internal void Unregister(AudioSource source) => Mixer.Remove(source);

    protected internal override void BeforeFrame(World world)
    {
        Microphones.Update(world.Clock.RealtimeSinceStartup);
        Output.Pump(Mixer, world.Clock.UnscaledDeltaTime);
    }
}
