namespace Velmo.InGame;

/// <summary>What a calibration measured and chose. Levels are mean absolute amplitudes, before the sensitivity.</summary>
/// <param name="Sensitivity">The chosen sensitivity; meaningful only when <paramref name="Accepted"/>.</param>
/// <param name="Message">What the panel tells the player: the result, or why it was refused.</param>
public sealed record CalibrationResult(bool Accepted, float Sensitivity, float Floor, float Voice, string Message);
