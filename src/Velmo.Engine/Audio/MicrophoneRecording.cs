namespace Velmo.Engine.Audio;

/// <summary>One device recording into a clip: copies what the stream captured in at the write head.</summary>
internal sealed class MicrophoneRecording : IDisposable
{
    private readonly IMicrophoneStream stream;
    private readonly float[] scratch = new float[4096];

    public MicrophoneRecording(string device, IMicrophoneStream stream, AudioClip clip, bool loop, double startedAt)
    {
        Device = device;
        this.stream = stream;
        Clip = clip;
        Loop = loop;
        LastSampleAt = startedAt;
        clip.Recording = this;
    }

    public string Device { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; }

    /// <summary>The next frame to be written: the newest audio ends just before it.</summary>
    public int Position { get; private set; }

    public long SamplesReceived { get; private set; }

    /// <summary>Real time of the newest sample, or of the start while none has come.</summary>
    public double LastSampleAt { get; private set; }

    /// <summary>False once a one-shot recording has filled its clip.</summary>
    public bool IsFull { get; private set; }

    /// <summary>Takes in what the device captured; returns how many samples came.</summary>
    public int Pull(double now)
    {
        var total = 0;
        var length = Clip.Samples;
        while (!IsFull)
        {
            var room = Loop ? scratch.Length : Math.Min(scratch.Length, length - Position);
            var count = stream.Read(scratch.AsSpan(0, room), now);
            if (count <= 0)
            {
                break;
            }

            Clip.SetData(scratch.AsSpan(0, count), Position);
            Position += count;
            if (Position >= length)
            {
                if (Loop)
                {
                    Position %= length;
                }
                else
                {
                    Position = length;
                    IsFull = true;
                }
            }

            total += count;
        }

        if (total > 0)
        {
            SamplesReceived += total;
            LastSampleAt = now;
        }

        return total;
    }

    public void Dispose()
    {
        if (ReferenceEquals(Clip.Recording, this))
        {
            Clip.Recording = null;
        }

        stream.Dispose();
    }
}
