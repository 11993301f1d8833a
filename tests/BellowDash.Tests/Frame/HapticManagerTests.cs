/*
 * Checks where HapticManager.Vibrate sends its effect: to a connected pad, to a brief camera shake
 * when the pad is disconnected, or nowhere when vibration is off. The world is built without
 * global managers, so each test makes its own through CreateManager, while the constructor
 * supplies the main camera. RecordingPad takes the place of the hardware and keeps the pulses it
 * accepts.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.Storage;
using Velmo.Services.Haptics;

namespace BellowDash.Tests.Frame;

public sealed class HapticManagerTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);
    private readonly RecordingPad pad = new();
    private readonly Camera camera;

    public HapticManagerTests()
    {
        camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Placed away from the origin, so a shake that settled at zero instead of its starting
        // point would be noticed.
        camera.Transform.LocalPosition = new Vector2(3f, 1f);
    }

    public void Dispose() => game.Dispose();

    private HapticManager CreateManager(int activateHaptic)
    {
        // Stored before the manager is created, so that it starts with this setting; 0 means on
        // and 1 means off.
        Prefs.SetInt(HapticManager.KeyActivateHaptic, activateHaptic);
        var manager = new SceneObject("Haptics").AddComponent<HapticManager>();
        game.Step();
        return manager;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AConnectedPadRumblesUnlessVibrationIsOff(int activateHaptic, bool expectRumble)
    {
        var manager = CreateManager(activateHaptic);
        manager.Device = pad;

        manager.Vibrate(HapticPreset.RigidImpact);

        Assert.Equal(expectRumble, manager.isOnHaptic);
        Assert.Equal(expectRumble ? new[] { HapticPresets.PulseOf(HapticPreset.RigidImpact) } : Array.Empty<HapticPulse>(), pad.Played);
        // A pad that rumbles replaces the shake, so the camera must not get one as well.
        Assert.Null(camera.GetComponent<CameraShake>());
    }

    [Fact]
    public void WithoutAPadTheCameraJoltsAndSettlesWhereItWas()
    {
        var manager = CreateManager(0);
        pad.Connected = false;
        manager.Device = pad;

        manager.Vibrate(HapticPreset.RigidImpact);
        var offsets = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            game.Step();
            offsets.Add(camera.Transform.LocalPosition.Y - 1f);
        }

        // Without one clear movement, a shake that never happened would pass the range check
        // below.
        Assert.Contains(offsets, o => Math.Abs(o) > 0.02f);
        Assert.All(offsets, o => Assert.InRange(o, -CameraShake.MaxAmplitude, CameraShake.MaxAmplitude));
        Assert.Equal(3f, camera.Transform.LocalPosition.X);
        // The shake is vertical only: X must match exactly, while Y has been moved and is compared
        // to five decimals.
        Assert.Equal(1f, camera.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void VibrationOffMeansNoShakeEither()
    {
        var manager = CreateManager(1);

        manager.Vibrate(HapticPreset.RigidImpact);
        game.Step(10);

        Assert.Equal(new Vector2(3f, 1f), camera.Transform.LocalPosition);
    }

    private sealed class RecordingPad : IHapticsDevice
    {
        public bool Connected { get; set; } = true;

        public List<HapticPulse> Played { get; } = new();

        public bool TryPlay(HapticPulse pulse)
        {
            if (Connected)
            {
                Played.Add(pulse);
            }

            return Connected;
        }
    }
}
