/*
 * Checks how the camera frames a run: its size for different window shapes, the title and in-game
 * framings, following the runner, and the background layers that scroll with it. Every test gets a
 * fresh RunWorld, changes the window or the run's state, steps frames and then reads Camera.Main.
 * Expected sizes are orthographic, meaning half the visible height in world units, with 100 design
 * pixels to a unit.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class CameraTests : IDisposable
{
    private readonly RunWorld run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up in the scene on each use; the tests rely on RunWorld having created one.
    /// </summary>
    private static CameraController Controller => SceneObject.FindObjectOfType<CameraController>()!;

    /// <summary>
    /// The 1920 by 1080 design area is 19.2 by 10.8 units. At 16:9 or wider the height decides:
    /// 10.8 / 2 = 5.4. A 4:3 window is too narrow for that, so the width decides: 19.2 / (4/3) / 2
    /// = 7.2.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1920f / 100f / (4f / 3f) * 0.5f)]
    [InlineData(1920, 1080, 5.4f)]
    [InlineData(2560, 1080, 5.4f)]
    [InlineData(1280, 720, 5.4f)]
    public void TheDesignAreaIsAlwaysWhollyVisible(int width, int height, float expected)
    {
        Assert.Equal(expected, CameraSetting.SizeRule(1920f, 1080f, 100, width, height), 4);

        // The same rule is now checked through the component and the real camera, not just the
        // static calculation.
        run.Game.World.GetSystem<ScreenSystem>()!.SetSize(width, height);
        var setting = SceneObject.FindObjectOfType<CameraSetting>()!;
        setting.Refresh();
        var camera = Camera.Main!;
        Assert.Equal(expected, camera.OrthographicSize, 4);
        var visible = camera.VisibleWorldRect(new Vector2(width, height));
        Assert.True(visible.Width >= 19.2f - 1e-3f && visible.Height >= 10.8f - 1e-3f);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(800, 1000)]
    public void AResizedWindowRefitsBothFramingsAndTheCurrentOne(int width, int height)
    {
        run.StepSeconds(1f);
        Assert.Equal(Controller.titleCameraTrm.size, Camera.Main!.OrthographicSize, 3);

        run.Game.World.GetSystem<ScreenSystem>()!.SetSize(width, height);
        // A single frame with no call to Refresh: the resize has to be noticed by the game itself.
        // For 800 by 1000 the in-game size becomes 19.2 / 0.8 / 2 = 12 and the title size 6.
        run.Step();

        var expected = CameraSetting.SizeRule(1920f, 1080f, 100, width, height);
        Assert.Equal(expected, Controller.inGameCameraTrm.size, 4);
        Assert.Equal(expected * 0.5f, Controller.titleCameraTrm.size, 4);
        Assert.Equal(expected * 0.5f, Camera.Main.OrthographicSize, 4);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheSkyReachesAboveTheTopOfTheViewOnEveryWindowShape(int width, int height)
    {
        run.Game.World.GetSystem<ScreenSystem>()!.SetSize(width, height);
        run.StepSeconds(1f);

        var camera = Camera.Main!;
        var view = camera.VisibleWorldRect(new Vector2(width, height));
        var sky = GameObjectNamed("Sky").GetComponent<SpriteRenderer>()!;
        // World height of the sprite's upper edge: its local upper bound, scaled by the object's
        // world scale, added to its position.
        var skyTop = sky.Transform.Position.Y + sky.Sprite!.LocalBounds.YMax * sky.Transform.LossyScale.Y;
        Assert.True(skyTop >= view.YMax, $"The sky ends at {skyTop}, below the view's top at {view.YMax}.");
    }

    [Fact]
    public void WithoutTheAwakeSettingTheSizeWaitsForARefresh()
    {
        run.Step();
        var before = Camera.Main!.OrthographicSize;
        var obj = new SceneObject("SecondSetting");
        var setting = obj.AddComponent<CameraSetting>(s =>
        {
            s.isAwakeSetting = false;
            s.gameWidth = 1000f;
            s.gameHeight = 1000f;
            s.zoomOffsetRatio = 2f;
        });
        run.Step();
        // If the size were already 10, the unchanged size checked next and the 10 expected after
        // Refresh would prove nothing.
        Assert.NotEqual(10f, before, 4);
        Assert.Equal(before, Camera.Main.OrthographicSize, 4);

        setting.Refresh();

        Assert.Equal(10f, Camera.Main.OrthographicSize, 4);
        Assert.Equal(10f, setting.GetSize(), 4);
    }

    [Fact]
    public void TheTitleFramingIsHalfTheInGameSizeAndTheStartTweensToTheInGameFraming()
    {
        Assert.Equal(Controller.inGameCameraTrm.size * 0.5f, Controller.titleCameraTrm.size, 4);
        run.StepSeconds(0.2f);
        Assert.Equal(Controller.titleCameraTrm.size, Camera.Main!.OrthographicSize, 3);

        run.Start();
        // The extra 0.05 seconds carries the run past the end of the tween, so the final framing
        // is measured and not a step just before it.
        run.StepSeconds(Controller.inGameCameraTrm.duration + 0.05f);

        Assert.Equal(Controller.inGameCameraTrm.size, Camera.Main.OrthographicSize, 3);
        Assert.Equal(Controller.inGameCameraTrm.position.Y, Camera.Main.Transform.Position.Y, 3);
        Assert.Equal(run.Player.Transform.Position.X, Camera.Main.Transform.Position.X, 4);
    }

    [Fact]
    public void TheBackgroundScrollsOnlyWhileTheCameraMoves()
    {
        var layers = SceneObject.FindObjectsOfType<BackgroundMove>();
        // Assert.All passes on an empty list, so the layers must be shown to exist first.
        Assert.True(layers.Count >= 2);
        // ToList takes a snapshot; a lazy query would read the positions again later and compare
        // them with themselves.
        var before = layers.Select(l => l.Transform.LocalPosition.X).ToList();

        run.StepSeconds(0.5f);
        Assert.Equal(before, layers.Select(l => l.Transform.LocalPosition.X));

        run.Start();
        run.StepSeconds(0.5f);
        // Scrolling moves a layer to the left. This holds while no layer jumps back a tile within
        // the half second.
        Assert.All(layers.Zip(before), pair => Assert.True(pair.First.Transform.LocalPosition.X < pair.Second));
    }

    [Fact]
    public void ALayerJumpsBackOneTileOnceItsEndIsOnScreen()
    {
        var layer = SceneObject.FindObjectsOfType<BackgroundMove>()[0];
        // The distance between the two end markers is one tile, the length of a jump.
        var tile = layer.endBG2Transform!.Position.X - layer.endBG1Transform!.Position.X;
        var rightEdge = Camera.Main!.ViewportToWorldPoint(new Vector2(1f, 0f)).X;
        // Shifts the layer so that its second end marker lies 0.001 units right of the screen's
        // right edge; the scroll step in the next Move takes it across.
        layer.Transform.LocalPosition -= new Vector2(layer.endBG2Transform.Position.X - rightEdge - 0.001f, 0f);
        var x = layer.Transform.LocalPosition.X;

        layer.Move();

        // One ordinary scroll step to the left plus one whole tile to the right.
        Assert.Equal(x - layer.moveSpeed * Time.DeltaTime + tile, layer.Transform.LocalPosition.X, 3);
        Assert.True(layer.endBG2Transform.Position.X > rightEdge);
    }

    [Fact]
    public void AContinueSnapsTheCameraToTheRunnerInTheSameFrame()
    {
        run.Start();
        run.StepSeconds(1f);
        run.Flow.GameOver();

        run.Flow.ContinueGame();

        // No frame is stepped after ContinueGame, so the camera must have been moved by that call
        // and not by its usual following.
        Assert.Equal(run.Player.Transform.Position.X, Camera.Main!.Transform.Position.X, 4);
        Assert.Equal(run.Player.StartPosition.X, Camera.Main.Transform.Position.X, 4);
    }

    /// <summary>
    /// Finds only objects that carry a SpriteRenderer, and throws if none has the name.
    /// </summary>
    private static SceneObject GameObjectNamed(string name) =>
        SceneObject.FindObjectsOfType<SpriteRenderer>().Select(r => r.SceneObject).First(o => o.Name == name);
}
