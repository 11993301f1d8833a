using Velmo.Engine.Storage;

namespace Velmo.InGame;

/// <summary>
/// The player's microphone sensitivity, kept in the stored preferences by the calibration panel: desktop
/// microphones differ by more than ten times in level, so the loudness gain is the player's to set.
/// </summary>
public static class MicroSensitivity
{
    public const string PrefsKey = "microSensitivity";
    public const float Default = 100f;
    public const float Min = 25f;
    public const float Max = 1000f;

    /// <summary>The stored sensitivity, or <paramref name="fallback"/> when the player never chose one.</summary>
    public static float Load(float fallback) =>
        Prefs.HasKey(PrefsKey) ? Math.Clamp(Prefs.GetFloat(PrefsKey), Min, Max) : fallback;

    public static float Save(float value)
    {
        var clamped = Math.Clamp(value, Min, Max);
        Prefs.SetFloat(PrefsKey, clamped);
        return clamped;
    }
}
