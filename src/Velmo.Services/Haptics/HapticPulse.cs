namespace Velmo.Services.Haptics;

/// <summary>One vibration: the strengths (0..1) of the low- and high-frequency motors, and how long it lasts.</summary>
public readonly record struct HapticPulse(float LowFrequency, float HighFrequency, float Seconds);
