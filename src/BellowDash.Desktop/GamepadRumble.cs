using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Haptics;

namespace BellowDash.Desktop;

/// <summary>
/// Vibration on the desktop: the first connected gamepad's rumble motors, switched off again when the pulse has
/// run its time. Without a pad it declines, and the game shows the jolt on screen instead.
/// </summary>
public sealed class GamepadRumble : WorldSystem, IHapticsDevice
{
    private readonly TimeProvider time;
    private readonly long started;
    private double stopAt = double.NaN;

    private GamepadRumble(TimeProvider time)
    {
        this.time = time;
        started = time.GetTimestamp();
    }

    /// <summary>Adds the rumble to the world and hands it to the game's haptics.</summary>
    public static void Install(World world, TimeProvider time)
    {
        var rumble = world.AddSystem(new GamepadRumble(time));
        if (HapticManager.Instance is { } haptics)
        {
            haptics.Device = rumble;
        }
    }

    public bool TryPlay(HapticPulse pulse)
    {
        if (!GamePad.GetState(PlayerIndex.One).IsConnected
            || !GamePad.SetVibration(PlayerIndex.One, pulse.LowFrequency, pulse.HighFrequency))
        {
            return false;
        }

        stopAt = time.GetElapsedTime(started).TotalSeconds + pulse.Seconds;
        return true;
    }

    protected override void BeforeFrame(World world)
    {
        if (!double.IsNaN(stopAt) && time.GetElapsedTime(started).TotalSeconds >= stopAt)
        {
            stopAt = double.NaN;
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }
    }
}
