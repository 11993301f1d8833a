using Velmo.Engine.Storage;
using Velmo.Services.Haptics;

namespace Velmo;

/// <summary>
/// Plays vibration presets unless the player turned vibration off ("activateHaptic" 1 means off). The desktop has
/// no motor of its own: a connected gamepad rumbles, otherwise the main camera gives a short jolt.
/// </summary>
public class HapticManager : Singleton<HapticManager>
{
    public const string KeyActivateHaptic = "activateHaptic";

    public bool isOnHaptic;

    /// <summary>The rumble device the host offers; none in a headless run.</summary>
    public IHapticsDevice? Device { get; set; }

    public void SetActiveHaptic(bool isActive) => isOnHaptic = isActive;

    public void Vibrate(HapticPreset preset)
    {
        if (!isOnHaptic)
        {
            return;
        }

        var pulse = HapticPresets.PulseOf(preset);
        if (Device?.TryPlay(pulse) != true)
        {
            CameraShake.Play(pulse);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        isOnHaptic = Prefs.GetInt(KeyActivateHaptic) == 0;
    }
}
