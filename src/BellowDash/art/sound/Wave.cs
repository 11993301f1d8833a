namespace Velmo.Art.Sound;

/// <summary>Oscillator shapes of the game's synthesizer.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
    PulseQuarter,
    Saw,
}
