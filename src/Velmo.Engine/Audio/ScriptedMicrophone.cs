namespace Velmo.Engine.Audio;

/// <summary>
/// A microphone driven by a script, for tests and tools: samples said through <see cref="Say"/> come out in real
/// time at the recording's rate, followed by silence, just as a room would sound. It can start late, deliver in
/// capture-period chunks, never deliver at all, refuse to open, or have devices plugged in and out. Every device
/// hears the same script.
/// </summary>
public sealed class ScriptedMicrophone : IMicrophoneDriver
{
    private readonly Queue<float> script = new();
    private readonly List<string> names;
    private readonly int minFrequency;
    private readonly int maxFrequency;

    public ScriptedMicrophone(string deviceName = "Scripted Microphone", int minFrequency = 0, int maxFrequency = 0)
    {
        names = new List<string> { deviceName };
        this.minFrequency = minFrequency;
        this.maxFrequency = maxFrequency;
    }

    public IReadOnlyList<string> DeviceNames => names;

    /// <summary>While true every device is listed but none opens.</summary>
    public bool RefusesToOpen { get; set; }

    /// <summary>The device of the last recording opened.</summary>
    public string? OpenedDevice { get; private set; }

    public void PlugIn(string deviceName) => names.Add(deviceName);

    /// <summary>Takes the device off the list; its open recordings go silent, as an unplugged device's do.</summary>
    public void Unplug(string deviceName) => names.Remove(deviceName);

    /// <summary>Real seconds between opening and the first samples (a sound server took about 1.5 s).</summary>
    public double StartDelaySeconds { get; set; }

    /// <summary>When set, samples arrive only in whole chunks of this many, the way a capture period hands them over.</summary>
    public int ChunkSamples { get; set; }

    /// <summary>While true nothing arrives at all.</summary>
    public bool Stalled { get; set; }

    /// <summary>The rate of the last recording opened.</summary>
    public int OpenedFrequency { get; private set; }

    public int OpenCount { get; private set; }

    /// <summary>Samples still to come before the silence.</summary>
    public int Pending => script.Count;

    /// <summary>Queues samples to be "spoken" after whatever is still queued.</summary>
    public void Say(ReadOnlySpan<float> samples)
    {
        foreach (var sample in samples)
        {
            script.Enqueue(sample);
        }
    }

    public void GetCapabilities(string device, out int minFrequency, out int maxFrequency)
    {
        minFrequency = this.minFrequency;
        maxFrequency = this.maxFrequency;
    }

    public IMicrophoneStream? Open(string device, int frequency)
    {
        if (RefusesToOpen || !names.Contains(device))
        {
            return null;
        }

        OpenedFrequency = frequency;
        OpenedDevice = device;
        OpenCount++;
        return new Stream(this, device, frequency);
    }

    public void Dispose()
    {
    }

    private sealed class Stream : IMicrophoneStream
    {
        private readonly ScriptedMicrophone owner;
        private readonly string device;
        private readonly int frequency;
        private double? openedAt;
        private long delivered;

        public Stream(ScriptedMicrophone owner, string device, int frequency)
        {
            this.owner = owner;
            this.device = device;
            this.frequency = frequency;
        }

        public int Read(Span<float> destination, double realtimeSeconds)
        {
            openedAt ??= realtimeSeconds;
            if (owner.Stalled || !owner.names.Contains(device))
            {
                return 0;
            }

            var elapsed = realtimeSeconds - openedAt.Value - owner.StartDelaySeconds;
            var due = elapsed <= 0 ? 0 : (long)(elapsed * frequency) - delivered;
            if (owner.ChunkSamples > 0)
            {
                due -= due % owner.ChunkSamples;
            }

            var count = (int)Math.Clamp(due, 0, destination.Length);
            for (var i = 0; i < count; i++)
            {
                destination[i] = owner.script.Count > 0 ? owner.script.Dequeue() : 0f;
            }

            delivered += count;
            return count;
        }

        public void Dispose()
        {
        }
    }
}
