using Velmo.Engine.Audio;

namespace BellowDash.Bench.Audio;

/// <summary>
/// A capture device that hands over its samples in whole capture periods, like a sound server does, and knows
/// when each sample was "spoken": stream sample n is spoken at the opening time plus n / rate.
/// </summary>
internal sealed class ProbeMicrophone : IMicrophoneDriver
{
    private readonly Func<long, float> signal;
    private readonly int periodSamples;

    public ProbeMicrophone(Func<long, float> signal, int periodSamples)
    {
        this.signal = signal;
        this.periodSamples = periodSamples;
    }

    public IReadOnlyList<string> DeviceNames { get; } = new[] { "Probe" };

    public double OpenedAt { get; private set; } = double.NaN;

    public int Rate { get; private set; }

    public void GetCapabilities(string device, out int minFrequency, out int maxFrequency)
    {
        minFrequency = 0;
        maxFrequency = 0;
    }

    public IMicrophoneStream? Open(string device, int frequency)
    {
        Rate = frequency;
        OpenedAt = double.NaN;
        return new Stream(this);
    }

    public void Dispose()
    {
    }

    private sealed class Stream(ProbeMicrophone owner) : IMicrophoneStream
    {
        private long delivered;

        public int Read(Span<float> destination, double realtimeSeconds)
        {
            if (double.IsNaN(owner.OpenedAt))
            {
                owner.OpenedAt = realtimeSeconds;
            }

            // Only the periods that have been fully spoken by now are handed over.
            var spoken = (long)((realtimeSeconds - owner.OpenedAt) * owner.Rate);
            var available = (spoken / owner.periodSamples * owner.periodSamples) - delivered;
            var count = (int)Math.Clamp(available, 0, destination.Length);
            for (var i = 0; i < count; i++)
            {
                destination[i] = owner.signal(delivered + i);
            }

            delivered += count;
            return count;
        }

        public void Dispose()
        {
        }
    }
}
