/*
 * Checks the two calculations behind voice input: locating the strongest spectrum bin and turning
 * an RMS level into decibels. Both are called directly with made-up numbers, using the threshold
 * and reference value of the game's own microphone input.
 */
using Velmo.InGame;

namespace BellowDash.Tests.Audio;

public sealed class VoiceAnalysisTests
{
    private static float[] Spectrum(params (int Bin, float Value)[] bins)
    {
        var spectrum = new float[1024];
        foreach (var (bin, value) in bins)
        {
            spectrum[bin] = value;
        }

        return spectrum;
    }

    /// <summary>
    /// Refinement adds half the difference of the squared neighbour-to-peak ratios: 0.2/0.4 and
    /// 0.1/0.4 give 0.5 × (0.25 − 0.0625), so bin 50 becomes 50.09375. Bins 0 and 1023 lack a
    /// neighbour and stay whole.
    /// </summary>
    public static TheoryData<string, float[], float> Peaks => new()
    {
        { "nothing reaches the threshold", Spectrum((10, 0.019f), (11, 0.0199f)), 0f },
        { "two equal largest bins: the later", Spectrum((100, 0.3f), (400, 0.3f)), 400f },
        { "largest in bin 0: no interpolation", Spectrum((0, 0.5f), (1, 0.4f)), 0f },
        { "largest in bin 1023: no interpolation", Spectrum((1022, 0.4f), (1023, 0.5f)), 1023f },
        { "symmetric neighbours: the bin itself", Spectrum((49, 0.1f), (50, 0.4f), (51, 0.1f)), 50f },
        { "stronger right neighbour pulls right", Spectrum((49, 0.1f), (50, 0.4f), (51, 0.2f)), 50f + (0.5f * ((0.5f * 0.5f) - (0.25f * 0.25f))) },
        { "exactly at the threshold counts", Spectrum((7, 0.02f)), 7f },
    };

    [Theory]
    [MemberData(nameof(Peaks))]
    public void ThePeakSearchFindsTheStrongestBinAndRefinesIt(string because, float[] spectrum, float expected)
    {
        Assert.True(Math.Abs(expected - VoiceAnalysis.PeakBin(spectrum, MicroInput.Threshold)) < 1e-5f, because);
    }

    /// <summary>
    /// The level is 20 × log10(rms / 0.1), so 1 gives 20. For 1e-12 that would be −220, which the
    /// floor raises to −160.
    /// </summary>
    [Theory]
    [InlineData(0f, -160f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 20f)]
    [InlineData(1e-12f, -160f)]
    public void DecibelsAreRelativeToATenthAndFloorAtMinus160(float rms, float expected)
    {
        Assert.Equal(expected, VoiceAnalysis.Decibels(rms, MicroInput.RefValue), 3);
    }
}
