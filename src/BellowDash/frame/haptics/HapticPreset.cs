namespace Velmo;

/// <summary>Vibration patterns; the game plays the rigid impact at game over.</summary>
public enum HapticPreset
{
    RigidImpact,
    LightImpact,
    Success,
}
