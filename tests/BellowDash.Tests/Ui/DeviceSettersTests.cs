/*
 * Builds small scenes by hand and checks the components' effects on the fake platform and on the
 * static state they set. Each test adds its components, steps the world so that their start-up
 * code runs, and then reads the result. The shared world has no global managers, so the test that
 * needs a popup controller builds a second world of its own.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace BellowDash.Tests.Ui;

public sealed class DeviceSettersTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheScreenStaysAwakeAndTheFrameRateIsSixtyOnceStarted()
    {
        var settings = new SceneObject("DeviceSettings");
        settings.AddComponent<NeverSleepSetter>();
        settings.AddComponent<TargetFrameSetter>();
        Assert.False(game.Host.Platform.ScreenSaverInhibited);

        game.Step();

        Assert.True(game.Host.Platform.ScreenSaverInhibited);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(60, game.Host.Platform.TargetFrameRate);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void RotateObjTurnsClockwiseOnRealTimeEvenWhileTheGameIsFrozen()
    {
        var spinner = new SceneObject("Spinner").AddComponent<RotateObj>(r => r.speed = 90f);
        game.Step();
        var start = spinner.Transform.LocalRotation;
        Time.TimeScale = 0f;

        // Thirty steps of 1/60 s make half a second, so 90 degrees per second gives 45 degrees;
        // scaled time would give 0. Clockwise lowers the angle, hence start minus 45.
        game.Host.Step(30, 1f / 60f);

        Assert.Equal(start - 45f, spinner.Transform.LocalRotation, 2);
    }

    [Fact]
    public void DefineMeasuresTheScreenEdgesFromTheMainCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.OrthographicSize = 5.4f);
        camera.Transform.Position = new Vector2(3f, 2f);
        game.Step();

        // 1920×1080 at half-height 5.4 shows 19.2 units across.
        Assert.Same(camera, Define.MainCam);
        Assert.Equal(3f + 9.6f, Define.ScreenMaxPosX, 3);
        // The minimum lies one whole screen width beyond the left edge: 3 - 9.6 - 19.2 = -25.8.
        Assert.Equal(3f - 9.6f - 19.2f, Define.ScreenMinPosX, 3);

        SceneObject.Destroy(camera.SceneObject);
        // This camera is given no main-camera tag, yet it must be found once the first is
        // destroyed, so a stale cached reference would fail here.
        var next = new SceneObject("Next Camera").AddComponent<Camera>();
        game.Step();
        Assert.Same(next, Define.MainCam);
    }

    [Fact]
    public void TheLoadingVeilIsOnlyReportedWhenItIsTheGlobalTop()
    {
        using var world = new GameWorld();
        var controller = Velmo.GlobalManagerTable.PopupController!;
        Assert.False(Define.TopActivePopupIsLoading());

        controller.OpenPopUp(Velmo.Key.Popup.Loading, null);
        world.Step();
        Assert.True(Define.TopActivePopupIsLoading());
    }
}
