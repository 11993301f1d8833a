namespace Velmo.InGame;

/// <summary>The sums behind the voice input's numbers, kept apart from the component so each can be checked alone.</summary>
public static class VoiceAnalysis
{
    public const float DbFloor = -160f;

    /// <summary>Mean absolute amplitude of 256 samples times the sensitivity: full scale at 100 gives 100.</summary>
    public static float Loudness(ReadOnlySpan<float> samples, float sensitivity)
    {
        var sum = 0f;
        foreach (var sample in samples)
        {
            sum += Math.Abs(sample);
        }

        return sum * 0.00390625f * sensitivity;
    }

    /// <summary>Root mean square of 1024 samples.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0f;
        foreach (var sample in samples)
        {
            sum += sample * sample;
        }

        return MathF.Sqrt(sum * 0.0009765625f);
    }

    /// <summary>Decibels relative to <paramref name="reference"/>, never below -160 (silence).</summary>
    public static float Decibels(float rms, float reference)
    {
        var db = 20f * MathF.Log10(rms / reference);
        return float.IsNaN(db) || db < DbFloor ? DbFloor : db;
    }

    /// <summary>
    /// The strongest bin at or above <paramref name="threshold"/> (0 when none is; the later one on a tie),
    /// refined between its neighbours unless it is the first or last bin.
    /// </summary>
    public static float PeakBin(ReadOnlySpan<float> spectrum, float threshold)
    {
        var maxV = 0f;
        var maxN = 0;
        for (var i = 0; i < spectrum.Length; i++)
        {
            if (spectrum[i] >= maxV && spectrum[i] >= threshold)
            {
                maxV = spectrum[i];
                maxN = i;
            }
        }

        float freqN = maxN;
        if (maxN > 0 && maxN < spectrum.Length - 1)
        {
            var dL = spectrum[maxN - 1] / spectrum[maxN];
            var dR = spectrum[maxN + 1] / spectrum[maxN];
            freqN += 0.5f * ((dR * dR) - (dL * dL));
        }

        return freqN;
    }
}
