namespace Velmo.Engine.Audio;

/// <summary>The window applied to the samples before a spectrum is taken.</summary>
public enum FftWindow
{
    Rectangular,
    Hamming,
    Hanning,
    BlackmanHarris,
}
