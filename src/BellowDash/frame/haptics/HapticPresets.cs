using Velmo.Services.Haptics;

namespace Velmo;

/// <summary>How each preset feels: a rigid impact is a hard, very short knock, mostly on the high-frequency motor.</summary>
public static class HapticPresets
{
    public static HapticPulse PulseOf(HapticPreset preset) => preset switch
    {
        HapticPreset.RigidImpact => new HapticPulse(0.6f, 1f, 0.09f),
        HapticPreset.LightImpact => new HapticPulse(0.2f, 0.45f, 0.06f),
        HapticPreset.Success => new HapticPulse(0.35f, 0.6f, 0.18f),
        _ => new HapticPulse(0f, 0f, 0f),
    };
}
