namespace Velmo.Engine.Audio;

/// <summary>Sums the playing sources into interleaved stereo at the output rate, advancing each of them.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new();

    internal AudioMixer(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Master gain applied after the sum.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Overwrites <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix, clipped to -1..1.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        foreach (var source in sources)
        {
            source.MixInto(stereo, SampleRate);
        }

        var gain = MasterVolume;
        for (var i = 0; i < stereo.Length; i++)
        {
            stereo[i] = Math.Clamp(stereo[i] * gain, -1f, 1f);
        }
    }

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void Remove(AudioSource source) => sources.Remove(source);
}
