using System.Diagnostics;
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
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double stopAt = double.NaN;

    /// <summary>Adds the rumble to the world and hands it to the game's haptics.</summary>
    public static void Install(World world)
    {
        var rumble = world.AddSystem(new GamepadRumble());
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

        stopAt = clock.Elapsed.TotalSeconds + pulse.Seconds;
        return true;
    }

    protected override void BeforeFrame(World world)
    {
        if (!double.IsNaN(stopAt) && clock.Elapsed.TotalSeconds >= stopAt)
        {
            stopAt = double.NaN;
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }
    }
}
