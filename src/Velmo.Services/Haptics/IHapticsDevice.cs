namespace Velmo.Services.Haptics;

/// <summary>Something the player can feel a vibration through: on the desktop, a gamepad's rumble motors.</summary>
public interface IHapticsDevice
{
    /// <summary>Plays the pulse; false when nothing is there to feel it (no pad connected).</summary>
    bool TryPlay(HapticPulse pulse);
}
