using Velmo.Art.Sound;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;
using Velmo.Engine.Hosting;

namespace BellowDash.Tests.Audio;

/// <summary>
/// The sound card path: the mix goes out through MonoGame to the PulseAudio null sink, whose monitor OpenAL
/// captures back, so the test hears what a player would. A source routed to analysis only must stay unheard.
/// </summary>
[Collection(PulseAudioCollection.Name)]
public sealed class SoundOutputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    // Taking the session makes sure the collection's server is up before OpenAL opens a device.
    public SoundOutputTests(PulseAudioSession pulse) => Assert.NotNull(pulse);

    public void Dispose() => host.Dispose();

    [PulseAudioFact]
    public void EffectsAreHeardAndAnAnalysisOnlySourceIsNot()
    {
        var output = MonoGameAudioOutput.TryCreate();
        Assert.NotNull(output);
        var audio = host.World.AddSystem(new AudioSystem(output, new OpenAlMicrophone()));
        var clock = new RealTimeStepper(host);

        var listener = new SceneObject("Listener").AddComponent<AudioSource>(s => s.OutputAudible = false);
        listener.Clip = Microphone.Start(null, true, 1, 44100);
        listener.Loop = true;
        Assert.True(clock.RunUntil(() => Microphone.GetPosition(null) > 0, 10), "OpenAL delivered no samples in 10 s");
        listener.Play();

        var heard = new float[2048];
        float Level()
        {
            listener.GetOutputData(heard, 0);
            return heard.Average(Math.Abs);
        }

        var loudSquare = AudioClip.FromSamples("square", Enumerable.Range(0, 44100).Select(i => (i / 50) % 2 == 0 ? 0.8f : -0.8f).ToArray(), 1, 44100);
        var muted = new SceneObject("Muted").AddComponent<AudioSource>(s =>
        {
            s.Clip = loudSquare;
            s.Loop = true;
            s.OutputAudible = false;
        });
        muted.Play();
        clock.RunFor(0.6);
        var whileMuted = Level();

        var music = new SceneObject("Music").AddComponent<AudioSource>(s =>
        {
            s.Clip = GameSounds.MusicResources[0].audio;
            s.Loop = true;
        });
        music.Play();
        var loudest = 0f;
        var until = clock.Now + 1.5;
        clock.RunUntil(() => (loudest = Math.Max(loudest, Level())) > 0 && clock.Now >= until, 3);
        music.Stop();
        clock.RunFor(0.6);
        var afterStop = Level();

        Assert.True(muted.IsPlaying);
        Assert.True(whileMuted < 0.001f, $"the analysis-only source was heard at {whileMuted}");
        Assert.True(loudest > 0.02f, $"the music reached the sound server at only {loudest}");
        Assert.True(afterStop < 0.001f, $"sound went on after stopping: {afterStop}");
        Assert.Same(output, audio.Output);
    }
}
