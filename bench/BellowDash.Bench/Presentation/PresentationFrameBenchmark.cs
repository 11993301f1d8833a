using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmo.Art.Kit;
using Velmo.Art.World;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Fonts;
using Velmo.Engine.Desktop.Rendering;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace BellowDash.Bench.Presentation;

/// <summary>
/// CPU time to build and submit one frame of 500 world sprites and 50 one-line texts (a busy in-game screen)
/// through the desktop renderer, in a real window. Needs a display: run it under xvfb-run.
/// One frame per iteration, presented after the clock stops: with a software GL the driver otherwise queues
/// frame after frame and a later call pays for rasterising all of them.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(60)]
[WarmupCount(10)]
public class PresentationFrameBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    private BenchWindow window = null!;
    private HeadlessHost host = null!;
    private FontLibrary fonts = null!;
    private SceneRenderer renderer = null!;

    [Params(500)]
    public int Sprites { get; set; }

    [Params(50)]
    public int Texts { get; set; }

    /// <summary>False: the renderer's own work, batches built and dropped. True: handed to GL as well, which under
    /// Xvfb is Mesa's software driver transforming and binning every vertex on this same CPU.</summary>
    [Params(false, true)]
    public bool ToDriver { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = new BenchWindow(Width, Height);
        window.RunOneFrame();
        host = new HeadlessHost();
        host.World.GetSystem<ScreenSystem>()!.SetSize(Width, Height);
        fonts = new FontLibrary(FontLibrary.DefaultFolder);
        host.World.GetSystem<UISystem>()!.TextMeasurer = new DesktopTextMeasurer(fonts);
        renderer = new SceneRenderer(window.GraphicsDevice, fonts);
        BuildScene();

        // Wake everything, lay the texts out, upload the textures and rasterise the glyphs; then enough frames
        // for the JIT to finish optimising the frame path, as it has in a game that has run for a few seconds.
        host.Step(2);
        renderer.DiscardBatches = false;
        for (var i = 0; i < 300; i++)
        {
            renderer.Render(host.World);
            window.GraphicsDevice.Present();
        }

        renderer.DiscardBatches = !ToDriver;

#pragma warning disable RS0030 // lets a real window settle before measuring
        Thread.Sleep(500);
#pragma warning restore RS0030
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        fonts.Dispose();
        host.Dispose();
        window.Dispose();
    }

    [IterationCleanup]
    public void Present() => window.GraphicsDevice.Present();

    /// <summary>Walk the scene, build every quad and glyph, and hand the batches to GL.</summary>
    [Benchmark]
    public FrameStats BuildAndSubmit()
    {
        renderer.Render(host.World);
        return renderer.LastFrame;
    }

    private void BuildScene()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5.4f);

        Sprite[] art = { ArtKit.GPoint, ArtKit.GroundTop(GroundPiece.Middle), ArtKit.GroundFill(GroundPiece.Middle), ArtKit.RunnerBody, ArtKit.Cloud(0) };
        var world = new SceneObject("World");
        var random = new Random(5);
        for (var i = 0; i < Sprites; i++)
        {
            // Runs of one texture, as pooled ground and G-Point groups give.
            var sprite = art[i * art.Length / Sprites];
            var obj = new SceneObject("Sprite" + i, world.Transform);
            obj.Transform.LocalPosition = new Vector2((float)random.NextDouble() * 18f - 9f, (float)random.NextDouble() * 10f - 5f);
            obj.Transform.LocalRotation = (float)random.NextDouble() * 30f - 15f;
            obj.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
        }

        var canvas = KitBuilder.Canvas("Canvas");
        string[] samples = { "Score 1,234", "점수 1,234", "スコア 1,234", "Best 98,765" };
        for (var i = 0; i < Texts; i++)
        {
            var label = KitBuilder.Label("Text" + i, canvas.Transform, samples[i % samples.Length], TypeScale.Body, Palette.White, new Vector2(0, 1), new Vector2(40 + i % 5 * 370, -40 - i / 5 * 100), new Vector2(340, 60), "ExtraBold");
            label.OutlineColor = i % 2 == 0 ? Palette.Ink : Color.Clear;
            label.OutlineWidth = i % 2 == 0 ? 3f : 0f;
        }
    }
}
