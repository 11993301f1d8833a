namespace Velmo.Art.Sound;

/// <summary>
/// The small synthesizer every game sound is made with: band-limited oscillators with pitch glides and vibrato,
/// filtered noise, a percussive envelope (linear attack, exponential decay, short release so nothing clicks) and
/// an echo. Working on one mono buffer at 44.1 kHz keeps all the sounds in the same voice.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;

    private readonly Random noise;

    public Synth(double seconds, int seed = 7)
    {
        Buffer = new float[(int)Math.Ceiling(seconds * Rate)];
        noise = new Random(seed);
    }

    public float[] Buffer { get; }

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A note that glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Tone(
        double start,
        double duration,
        double fromHz,
        double toHz,
        Wave wave,
        float gain,
        double attack = 0.005,
        double decay = 0.2,
        double vibratoHz = 0,
        double vibratoCents = 0)
    {
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < Buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var progress = (double)i / count;
            var hz = fromHz * Math.Pow(toHz / fromHz, progress);
            if (vibratoCents > 0)
            {
                hz *= Math.Pow(2, vibratoCents * Math.Sin(2 * Math.PI * vibratoHz * t) / 1200);
            }

            var increment = hz / Rate;
            phase += increment;
            phase -= Math.Floor(phase);
            Buffer[first + i] += (float)(Oscillate(wave, phase, increment) * Envelope(t, duration, attack, decay) * gain);
        }
    }

    /// <summary>White noise through a one-pole low-pass (and a high-pass when <paramref name="highPassHz"/> is set).</summary>
    public void Noise(double start, double duration, float gain, double lowPassHz, double highPassHz = 0, double attack = 0.001, double decay = 0.05)
    {
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        var low = 1 - Math.Exp(-2 * Math.PI * lowPassHz / Rate);
        var high = highPassHz > 0 ? 1 - Math.Exp(-2 * Math.PI * highPassHz / Rate) : 0;
        double lowState = 0, highState = 0;
        for (var i = 0; i < count && first + i < Buffer.Length; i++)
        {
            var t = (double)i / Rate;
            lowState += low * ((noise.NextDouble() * 2) - 1 - lowState);
            highState += high * (lowState - highState);
            var value = lowState - highState;
            Buffer[first + i] += (float)(value * Envelope(t, duration, attack, decay) * gain);
        }
    }

    /// <summary>A feedback echo; with <paramref name="circular"/> the tail wraps to the start, for seamless loops.</summary>
    public void Echo(double delaySeconds, float feedback, float mix, bool circular = false)
    {
        var delay = (int)(delaySeconds * Rate);
        var wet = new float[Buffer.Length];
        var passes = circular ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < Buffer.Length; i++)
            {
                var from = i - delay;
                if (from < 0 && !circular)
                {
                    continue;
                }

                from = (from + Buffer.Length) % Buffer.Length;
                wet[i] = (Buffer[from] + wet[from]) * feedback;
            }
        }

        for (var i = 0; i < Buffer.Length; i++)
        {
            Buffer[i] += wet[i] * mix;
        }
    }

    /// <summary>
    /// Two one-pole low-pass passes over the whole buffer: rounds off the buzz of square voices. With
    /// <paramref name="circular"/> each pass starts from the state the end leaves, so a loop stays seamless.
    /// </summary>
    public void Soften(double cutoffHz, bool circular = false)
    {
        var k = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate));
        for (var pass = 0; pass < 2; pass++)
        {
            var state = 0f;
            if (circular)
            {
                for (var i = Math.Max(0, Buffer.Length - 4096); i < Buffer.Length; i++)
                {
                    state += k * (Buffer[i] - state);
                }
            }

            for (var i = 0; i < Buffer.Length; i++)
            {
                state += k * (Buffer[i] - state);
                Buffer[i] = state;
            }
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public float[] Normalized(float peak)
    {
        var max = 0f;
        foreach (var sample in Buffer)
        {
            max = Math.Max(max, Math.Abs(sample));
        }

        if (max > 0)
        {
            var scale = peak / max;
            for (var i = 0; i < Buffer.Length; i++)
            {
                Buffer[i] *= scale;
            }
        }

        return Buffer;
    }

    private static double Envelope(double t, double duration, double attack, double decay)
    {
        const double release = 0.008;
        var level = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
        var untilEnd = duration - t;
        return untilEnd < release ? level * (untilEnd / release) : level;
    }

    private static double Oscillate(Wave wave, double phase, double increment) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * phase),
        Wave.Triangle => 1 - (4 * Math.Abs(phase - 0.5)),
        Wave.Square => Pulse(phase, increment, 0.5),
        Wave.PulseQuarter => Pulse(phase, increment, 0.25),
        Wave.Saw => (2 * phase) - 1 - Blep(phase, increment),
        _ => 0,
    };

    private static double Pulse(double phase, double increment, double duty)
    {
        var value = phase < duty ? 1.0 : -1.0;
        value += Blep(phase, increment);
        var shifted = phase - duty;
        shifted -= Math.Floor(shifted);
        return value - Blep(shifted, increment);
    }

    // Smooths the jump of a square or saw over one sample either side, which keeps high notes from aliasing.
    private static double Blep(double phase, double increment)
    {
        if (phase < increment)
        {
            var x = phase / increment;
            return x + x - (x * x) - 1;
        }

        if (phase > 1 - increment)
        {
            var x = (phase - 1) / increment;
            return (x * x) + x + x + 1;
        }

        return 0;
    }
}
