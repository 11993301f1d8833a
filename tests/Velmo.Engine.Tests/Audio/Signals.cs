namespace Velmo.Engine.Tests.Audio;

/// <summary>Test signals.</summary>
internal static class Signals
{
    public static float[] Sine(double hz, int rate, int count, float amplitude = 1f)
    {
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        }

        return samples;
    }

    /// <summary>0, 1, 2, ... scaled by <paramref name="step"/>: every sample tells where it came from.</summary>
    public static float[] Ramp(int count, float step)
    {
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = i * step;
        }

        return samples;
    }
}
