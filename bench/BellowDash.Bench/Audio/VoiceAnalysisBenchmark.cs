using BenchmarkDotNet.Attributes;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.InGame;

namespace BellowDash.Bench.Audio;

/// <summary>
/// One frame of the voice input's analysis (loudness over 256 samples, RMS and decibels over 1024, the 1024-bin
/// Blackman-Harris spectrum and the pitch search) on a live microphone recording, in steady state.
/// </summary>
[MemoryDiagnoser]
public class VoiceAnalysisBenchmark
{
    private HeadlessHost host = null!;
    private MicroInput voice = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var microphone = new ScriptedMicrophone();
        AudioSystem.For(host.World).Microphones.UseDriver(microphone);
        var tone = new float[44100 * 4];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = (0.3f * MathF.Sin(2 * MathF.PI * 220 * i / 44100)) + (0.1f * MathF.Sin(2 * MathF.PI * 660 * i / 44100));
        }

        microphone.Say(tone);
        var obj = new SceneObject("Voice");
        var source = obj.AddComponent<AudioSource>(s => s.OutputAudible = false);
        voice = obj.AddComponent<MicroInput>();
        source.Clip = Microphone.Start(null, true, 2, 44100);
        source.Loop = true;
        host.Step(30);
        source.Play();
        host.Step(30);
        voice.Analyze();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float AnalyzeOneFrame()
    {
        voice.Analyze();
        return voice.PitchValue;
    }
}
