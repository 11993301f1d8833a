using System.Numerics;

namespace Velmo.Engine.Audio;

/// <summary>
/// The magnitude spectrum of the latest output of a source: 2N samples, windowed, FFT, N bins from 0 Hz up to
/// half the output rate. Magnitudes are divided by the window's sum, so a full-scale sine peaks near 0.5
/// whatever the window. The window shapes come from FftSharp; the transform is <see cref="RadixTwoFft"/>.
/// Buffers are kept between calls: after the first call of a size nothing is allocated.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    private float[] samples = Array.Empty<float>();
    private float[] re = Array.Empty<float>();
    private float[] im = Array.Empty<float>();
    private float[] window = Array.Empty<float>();
    private RadixTwoFft? fft;
    private float windowSum;
    private FftWindow windowKind;

    public void Analyze(AudioSource source, Span<float> spectrum, int channel, FftWindow kind)
    {
        var bins = spectrum.Length;
        if (bins < 64 || bins > 8192 || !BitOperations.IsPow2(bins))
        {
            throw new ArgumentException($"A spectrum needs a power-of-two length from 64 to 8192, not {bins}.", nameof(spectrum));
        }

        var size = bins * 2;
        Prepare(size, kind);
        source.GetOutputData(samples, channel);
        for (var i = 0; i < size; i++)
        {
            re[i] = samples[i] * window[i];
            im[i] = 0f;
        }

        fft!.Forward(re, im);
        var scale = 1f / windowSum;
        for (var i = 0; i < bins; i++)
        {
            spectrum[i] = MathF.Sqrt((re[i] * re[i]) + (im[i] * im[i])) * scale;
        }
    }

    private void Prepare(int size, FftWindow kind)
    {
        if (samples.Length == size && windowKind == kind)
        {
            return;
        }

        samples = new float[size];
        re = new float[size];
        im = new float[size];
        fft = fft?.Size == size ? fft : new RadixTwoFft(size);
        window = Array.ConvertAll(CreateWindow(kind, size), w => (float)w);
        windowKind = kind;
        windowSum = window.Sum();
    }

    private static double[] CreateWindow(FftWindow kind, int size)
    {
        FftSharp.IWindow shape = kind switch
        {
            FftWindow.Rectangular => new FftSharp.Windows.Rectangular(),
            FftWindow.Hamming => new FftSharp.Windows.Hamming(),
            FftWindow.Hanning => new FftSharp.Windows.Hanning(),
            // The library's "Blackman" is the three-term Blackman-Harris window (it names itself so).
            FftWindow.BlackmanHarris => new FftSharp.Windows.Blackman(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown window."),
        };
        return shape.Create(size);
    }
}
