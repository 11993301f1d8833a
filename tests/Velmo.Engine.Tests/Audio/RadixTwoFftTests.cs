using System.Numerics;
using Velmo.Engine.Audio;

namespace Velmo.Engine.Tests.Audio;

public sealed class RadixTwoFftTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(256)]
    [InlineData(2048)]
    public void ItAgreesWithTheLibraryTransform(int size)
    {
        var random = new Random(size);
        var input = Enumerable.Range(0, size).Select(_ => new Complex(random.NextDouble() - 0.5, random.NextDouble() - 0.5)).ToArray();
        var expected = (Complex[])input.Clone();
        FftSharp.FFT.Forward(expected);

        var re = input.Select(c => (float)c.Real).ToArray();
        var im = input.Select(c => (float)c.Imaginary).ToArray();
        new RadixTwoFft(size).Forward(re, im);

        for (var i = 0; i < size; i++)
        {
            Assert.True(Math.Abs(expected[i].Real - re[i]) < 1e-3 && Math.Abs(expected[i].Imaginary - im[i]) < 1e-3, $"bin {i}: {expected[i]} vs ({re[i]}, {im[i]})");
        }
    }
}
