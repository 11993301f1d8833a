namespace Velmo.Engine.Audio;

/// <summary>
/// An in-place radix-2 FFT of one fixed size with its bit-reversal and twiddle tables made once. The voice input
/// takes a 2048-point spectrum every frame; a transform that recomputes its twiddles on each call (as the
/// spectrum library's does) spends about 0.3 ms on that alone, this one a small fraction of it.
/// </summary>
internal sealed class RadixTwoFft
{
    private readonly int[] reversed;
    private readonly float[] cos;
    private readonly float[] sin;

    public RadixTwoFft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentException($"An FFT size must be a power of two, not {size}.", nameof(size));
        }

        Size = size;
        reversed = new int[size];
        var bits = System.Numerics.BitOperations.Log2((uint)size);
        for (var i = 0; i < size; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            reversed[i] = r;
        }

        cos = new float[size / 2];
        sin = new float[size / 2];
        for (var k = 0; k < size / 2; k++)
        {
            var angle = -2 * Math.PI * k / size;
            cos[k] = (float)Math.Cos(angle);
            sin[k] = (float)Math.Sin(angle);
        }
    }

    public int Size { get; }

    /// <summary>Transforms (<paramref name="re"/>, <paramref name="im"/>) in place, forward, unscaled.</summary>
    public void Forward(Span<float> re, Span<float> im)
    {
        var n = Size;
        for (var i = 0; i < n; i++)
        {
            var j = reversed[i];
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var half = length >> 1;
            var stride = n / length;
            for (var start = 0; start < n; start += length)
            {
                for (var k = 0; k < half; k++)
                {
                    var wr = cos[k * stride];
                    var wi = sin[k * stride];
                    var a = start + k;
                    var b = a + half;
                    var tr = (re[b] * wr) - (im[b] * wi);
                    var ti = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
