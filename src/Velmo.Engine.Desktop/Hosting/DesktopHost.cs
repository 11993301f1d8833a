using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Diagnostics;
using Velmo.Engine.Desktop.Fonts;
using Velmo.Engine.Desktop.Input;
using Velmo.Engine.Desktop.Rendering;
using Velmo.Engine.Rendering;
using Velmo.Engine.Storage;
using Velmo.Engine.UI;

namespace Velmo.Engine.Desktop.Hosting;

/// <summary>
/// Runs the engine's world in a resizable native window. One window frame is one engine frame:
/// input is read, <see cref="World.RunFrame"/> runs, the scene is drawn, then <see cref="World.EndFrame"/>.
/// </summary>
public sealed class DesktopHost : Game
{
    private readonly DesktopHostOptions options;
    private readonly Action<World> setup;
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameTimes frameTimes = new();

    /// <summary>The faces are read and set up on a worker while the window and its GL context open.</summary>
    private readonly Task<FontLibrary> fontsLoading;
    private bool fullScreenKeyHeld;
    private Rectangle? windowedBounds;
    private SceneRenderer? renderer;
    private FontLibrary? fonts;
    private DesktopInput? input;
    private UiDumpWriter? uiDump;
    private int framesRun;
    private long? lastDraw;

    public DesktopHost(DesktopHostOptions options, Action<World> setup)
    {
        this.options = options;
        this.setup = setup;
        // A thread of its own rather than the pool, which the game may have filled with long work at start.
        fontsLoading = Task.Factory.StartNew(
            () => new FontLibrary(Path.Combine(options.ResourceRoot, "Fonts")), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Platform.TargetFrameRateChanged += ApplyTargetFrameRate;
        ApplyTargetFrameRate(60);
    }

    public DesktopPlatform Platform { get; } = new();

    public World? World { get; private set; }

    /// <summary>Opens the window and runs until the game quits, the window closes or the frame budget is spent.</summary>
    public static void Run(DesktopHostOptions options, Action<World> setup)
    {
        using var host = new DesktopHost(options, setup);
        host.Run();
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (options.Icon?.Result is { } icon)
        {
            Native.Sdl.SetWindowIcon(Window.Handle, icon.Width, icon.Height, icon.Pixels);
        }

        Directory.CreateDirectory(options.DataFolder);
        World = new World(new WorldOptions(
            TimeProvider.System,
            new Preferences(Path.Combine(options.DataFolder, "preferences.json")),
            new ResourceStore(options.ResourceRoot),
            Platform));
        // SDL keeps the screen awake by default; here the game decides (its NeverSleepSetter asks for it).
        Platform.SetScreenSaverInhibited(World.RequireSystem<ScreenSystem>().SleepTimeout == SleepTimeout.NeverSleep);
#pragma warning disable RS0030 // the window cannot draw its first frame without the fonts
        fonts = fontsLoading.GetAwaiter().GetResult();
#pragma warning restore RS0030
        renderer = new SceneRenderer(GraphicsDevice, fonts);
        renderer.Prepare();
        World.RequireSystem<UISystem>().TextMeasurer = new DesktopTextMeasurer(fonts);

        input = new DesktopInput(Window, () => World);
        uiDump = options.UiDumpPath is { } dumpPath ? new UiDumpWriter(dumpPath) : null;
        UpdateScreenSize();
        setup(World);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (World is null || renderer is null)
        {
            return;
        }

        // Real time between drawn frames: Update may run more or less often than Draw.
        var now = options.Time.GetTimestamp();
        var interval = lastDraw is { } last ? options.Time.GetElapsedTime(last, now).TotalSeconds : 1.0 / 60.0;
        var delta = options.FrameSeconds ?? (float)interval;
        lastDraw = now;
        if (framesRun > 0)
        {
            frameTimes.Record(World.Clock.FrameCount, interval * 1000.0, World.Scenes.ActiveScene.Name);
        }

        UpdateScreenSize();
        input?.Poll(IsActive);
        World.RunFrame(delta);
        renderer.Render(World);
        framesRun++;
        uiDump?.Write(World, frameTimes);

        var lastFrame = Platform.QuitRequested || options.Stop.IsCancellationRequested || (options.Frames is { } limit && framesRun >= limit);
        if (lastFrame && options.ScreenshotPath is { } path)
        {
            ScreenshotWriter.Save(GraphicsDevice, path);
        }

        World.EndFrame();
        base.Draw(gameTime);
        if (lastFrame)
        {
            Exit();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // A minimised window may not draw; the stop request still ends the game.
        if (options.Stop.IsCancellationRequested)
        {
            Exit();
        }

        base.Update(gameTime);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        World?.NotifyFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        World?.NotifyFocus(false);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        World?.NotifyQuit();
        World?.Preferences.Save();
        uiDump?.Dispose();
        Platform.SetScreenSaverInhibited(false);
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        input?.Dispose();
        renderer?.Dispose();
        fonts?.Dispose();
        base.UnloadContent();
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        // From the key event rather than a poll of the keyboard, so a tap shorter than a frame still counts.
        if (e.Key == Keys.F11 && !fullScreenKeyHeld)
        {
            fullScreenKeyHeld = true;
            ToggleFullScreen();
        }
    }

    /// <summary>
    /// Borderless fullscreen: the window loses its frame and covers the display, and gets its old size and place
    /// back on the next press. Unlike a mode switch this works with any window manager, or none.
    /// </summary>
    private void ToggleFullScreen()
    {
        if (windowedBounds is { } bounds)
        {
            windowedBounds = null;
            Window.IsBorderless = false;
            Resize(bounds.Width, bounds.Height);
            Window.Position = bounds.Location;
            return;
        }

        windowedBounds = new Rectangle(Window.Position, new Point(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight));
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        Window.IsBorderless = true;
        Window.Position = Point.Zero;
        Resize(display.Width, display.Height);
    }

    private void Resize(int width, int height)
    {
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.F11)
        {
            fullScreenKeyHeld = false;
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || windowedBounds is not null)
        {
            return;
        }

        if (bounds.Width != graphics.PreferredBackBufferWidth || bounds.Height != graphics.PreferredBackBufferHeight)
        {
            Resize(bounds.Width, bounds.Height);
        }
    }

    private void UpdateScreenSize()
    {
        var parameters = GraphicsDevice.PresentationParameters;
        World?.GetSystem<ScreenSystem>()?.SetSize(parameters.BackBufferWidth, parameters.BackBufferHeight);
    }

    private void ApplyTargetFrameRate(int framesPerSecond)
    {
        // Zero or less: as fast as the display allows.
        IsFixedTimeStep = framesPerSecond > 0;
        if (framesPerSecond > 0)
        {
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        }
    }
}
