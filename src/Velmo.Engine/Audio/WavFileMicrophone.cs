namespace Velmo.Engine.Audio;

/// <summary>
/// A WAV file heard as a microphone: looped for ever, in real time, mixed down to mono and resampled to the
/// recording's rate. For demos and for playing the game without a microphone.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneDriver
{
    private readonly float[] mono;
    private readonly int fileFrequency;
    private readonly string[] names;

    public WavFileMicrophone(string path)
        : this(WavFile.Load(path), Path.GetFileName(path))
    {
    }

    public WavFileMicrophone(AudioClip clip, string deviceName)
    {
        names = new[] { deviceName };
        fileFrequency = clip.Frequency;
        mono = new float[clip.Samples];
        for (var frame = 0; frame < mono.Length; frame++)
        {
            var sum = 0f;
            for (var channel = 0; channel < clip.Channels; channel++)
            {
                sum += clip.Data[(frame * clip.Channels) + channel];
            }

            mono[frame] = sum / clip.Channels;
        }
    }

    public IReadOnlyList<string> DeviceNames => names;

    public void GetCapabilities(string device, out int minFrequency, out int maxFrequency)
    {
        minFrequency = fileFrequency;
        maxFrequency = fileFrequency;
    }

    public IMicrophoneStream? Open(string device, int frequency) => new Stream(this, frequency);

    public void Dispose()
    {
    }

    private sealed class Stream : IMicrophoneStream
    {
        private readonly WavFileMicrophone owner;
        private readonly int frequency;
        private double? openedAt;
        private long delivered;

        public Stream(WavFileMicrophone owner, int frequency)
        {
            this.owner = owner;
            this.frequency = frequency;
        }

        public int Read(Span<float> destination, double realtimeSeconds)
        {
            openedAt ??= realtimeSeconds;
            var due = (long)((realtimeSeconds - openedAt.Value) * frequency) - delivered;
            var count = (int)Math.Clamp(due, 0, destination.Length);
            var source = owner.mono;
            var step = (double)owner.fileFrequency / frequency;
            for (var i = 0; i < count; i++)
            {
                var at = (delivered + i) * step % source.Length;
                var index = (int)at;
                var fraction = (float)(at - index);
                var next = source[(index + 1) % source.Length];
                destination[i] = source[index] + ((next - source[index]) * fraction);
            }

            delivered += count;
            return count;
        }

        public void Dispose()
        {
        }
    }
}
