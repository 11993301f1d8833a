/*
 * Checks AudioSource playback time, pitch, looping, output samples, spectrum and mixing without a
 * sound device, on a headless host. Most tests build a clip whose samples are known in advance,
 * play it through NewSource, advance the host by a set time and compare what the source reports
 * with arithmetic on the sample rate. Ramps make a sample's value reveal its position, constant
 * clips reveal gain or silence, and a sine reveals the spectrum's scale. Time checks allow a small
 * range, while sample checks compare values to several decimals.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const int Rate = AudioSystem.DefaultSampleRate;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false) =>
        new SceneObject("Source").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
        });

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void AOneShotPlaysForItsLengthOverThePitchThenStops(float pitch, float expectedSeconds)
    {
        // Half a second of audio, so pitch 2 finishes in 0.25 s and pitch 0.5 in 1 s.
        var source = NewSource(AudioClip.Create("half", Rate / 2, 1, Rate));
        source.Pitch = pitch;
        source.Play();

        host.StepSeconds(expectedSeconds - 0.05f);
        Assert.True(source.IsPlaying);
        // Time counts seconds of the clip, not of the clock. At pitch 2, 0.2 s of playing gives
        // about 0.4, accepted from 0.36 to 0.44.
        Assert.InRange(source.Time, (expectedSeconds - 0.07f) * pitch, (expectedSeconds - 0.03f) * pitch);

        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ALoopingSourceWrapsItsTimeAndKeepsPlaying()
    {
        var source = NewSource(AudioClip.Create("tenth", Rate / 10, 1, Rate), loop: true);
        source.Play();

        host.StepSeconds(1.05f);

        Assert.True(source.IsPlaying);
        // 1.05 s over a 0.1 s clip is ten whole passes and 0.05 s, give or take 0.02 s.
        Assert.InRange(source.Time, 0.03f, 0.07f);
    }

    [Fact]
    public void TimeRunsOnUnscaledTimeWhileTheGameIsFrozen()
    {
        var source = NewSource(AudioClip.Create("second", Rate, 1, Rate));
        source.Play();
        Time.TimeScale = 0f;

        host.StepSeconds(0.5f);

        Assert.InRange(source.Time, 0.48f, 0.52f);
    }

    [Fact]
    public void OutputDataIsTheNewestPlayedSamplesOldestFirstWithVolumeApplied()
    {
        // Sample n holds n / Rate, so each output value tells which clip sample it came from.
        var clip = AudioClip.FromSamples("ramp", Signals.Ramp(Rate, 1f / Rate), 1, Rate);
        var source = NewSource(clip);
        source.Volume = 0.5f;
        source.Play();
        host.StepSeconds(0.5f);

        var output = new float[256];
        source.GetOutputData(output, 0);

        var head = source.TimeSamples;
        for (var i = 0; i < output.Length; i++)
        {
            // The buffer ends just before the play head: output[255] is sample head - 1 and
            // output[0] is head - 256, each halved by the volume.
            Assert.Equal(0.5f * (head - 256 + i) / Rate, output[i], 5);
        }
    }

    [Fact]
    public void AStoppedSourceOutputsSilence()
    {
        var source = NewSource(AudioClip.FromSamples("dc", Enumerable.Repeat(0.7f, Rate).ToArray(), 1, Rate));
        source.Play();
        host.Step(10);
        // The clip is a constant 0.7, so any sample still left over from before the stop would
        // show as non-zero.
        source.Stop();

        var output = new float[64];
        source.GetOutputData(output, 0);

        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(true, 0.7f)]
    [InlineData(false, 0f)]
    public void OnlyAudibleSourcesReachTheMix(bool audible, float expected)
    {
        var source = NewSource(AudioClip.FromSamples("dc", Enumerable.Repeat(0.7f, Rate).ToArray(), 1, Rate));
        source.OutputAudible = audible;
        source.Play();

        var mix = new float[64];
        AudioSystem.For(host.World).Mixer.Render(mix);

        Assert.All(mix, s => Assert.Equal(expected, s, 5));
        Assert.True(source.IsPlaying);
        // 64 floats are 32 stereo frames, so the position moves by 32. It must do so for the
        // inaudible source too, which plays on while adding nothing to the mix.
        Assert.Equal(32, source.TimeSamples);
    }

    [Theory]
    [InlineData(FftWindow.BlackmanHarris)]
    [InlineData(FftWindow.Hanning)]
    [InlineData(FftWindow.Rectangular)]
    public void TheSpectrumPeaksAtTheToneBinWithHalfItsAmplitude(FftWindow window)
    {
        // Bin k of 1024 covers k * (rate / 2) / 1024 Hz; put the tone exactly on bin 40.
        var hz = 40.0 * Rate / 2048;
        // 2048 samples hold exactly 40 cycles of this tone, so even the rectangular window puts no
        // visible leakage into distant bins such as 200.
        var source = NewSource(AudioClip.FromSamples("tone", Signals.Sine(hz, Rate, Rate), 1, Rate), loop: true);
        source.Play();
        host.StepSeconds(0.2f);

        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, window);

        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(40, peak);
        Assert.Equal(0.5f, spectrum[peak], 2);
        Assert.True(spectrum[200] < 0.01f);
    }

    [Fact]
    public void TheBlackmanHarrisWindowIsTheOneTheLibraryNamesSo()
    {
        // Pins the name the library gives its Blackman class, so a library update that renames it
        // fails here. The window's coefficients are not compared.
        Assert.Equal("Blackman-Harris", new FftSharp.Windows.Blackman().Name);
    }

    [Fact]
    public void ASourceOnARecordingReadsAtTheWriteHead()
    {
        var microphone = new ScriptedMicrophone();
        AudioSystem.For(host.World).Microphones.UseDriver(microphone);
        // A tenth of a second of ramp outlasts the steps below, so the newest samples are still
        // ramp values and not the silence after it.
        microphone.Say(Signals.Ramp(Rate / 10, 1f / Rate));
        var clip = Microphone.Start(null, true, 1, Rate)!;
        var source = NewSource(clip, loop: true);
        host.Step();
        source.Play();

        host.StepSeconds(0.05f);
        var output = new float[128];
        source.GetOutputData(output, 0);

        var written = Microphone.GetPosition(null);
        Assert.True(written > 1000);
        // The newest output sample is the last one recorded, written - 1, and the oldest lies 127
        // before it. The source follows the recording's write position, not a play position of its
        // own.
        Assert.Equal((written - 1f) / Rate, output[^1], 5);
        Assert.Equal((written - 128f) / Rate, output[0], 5);
    }

    [Fact]
    public void ASpectrumOfAnInvalidSizeIsRefused()
    {
        var source = NewSource(AudioClip.Create("x", 100, 1, Rate));
        // 1000 is not a power of two, unlike the 1024 bins used above.
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[1000], 0, FftWindow.BlackmanHarris));
    }
}
