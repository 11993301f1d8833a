using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>
/// Plays vibration presets when the player has not turned vibration off ("activateHaptic" 1 means off).
/// The desktop has no vibration motor: whoever can render one (a gamepad rumble, a camera shake) listens to
/// <see cref="Vibrated"/>.
/// </summary>
public class HapticManager : Singleton<HapticManager>
{
    public const string KeyActivateHaptic = "activateHaptic";

    public bool isOnHaptic;

    public event Action<HapticPreset>? Vibrated;

    public void SetActiveHaptic(bool isActive) => isOnHaptic = isActive;

    public void Vibrate(HapticPreset preset)
    {
        if (isOnHaptic)
        {
            Vibrated?.Invoke(preset);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        isOnHaptic = Prefs.GetInt(KeyActivateHaptic) == 0;
    }
}
