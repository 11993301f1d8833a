namespace Velmo.Engine.Audio;

/// <summary>
/// An output with no device: each frame it renders exactly as many frames of the mix as the frame lasted on the
/// unscaled clock, so sources play, end and report their time as they would on a sound card. Headless runs
/// and machines without sound use it.
/// </summary>
public sealed class ClockedAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;

    private readonly float[] block = new float[BlockFrames * 2];
    private double owed;

    public ClockedAudioOutput(int sampleRate = AudioSystem.DefaultSampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    public void Pump(AudioMixer mixer, float unscaledDeltaSeconds)
    {
        owed += unscaledDeltaSeconds * (double)SampleRate;
        var frames = (int)owed;
        owed -= frames;
        while (frames > 0)
        {
            var now = Math.Min(frames, BlockFrames);
            mixer.Render(block.AsSpan(0, now * 2));
            frames -= now;
        }
    }

    public void Dispose()
    {
    }
}
