using Velmo.Engine.Rendering;

namespace Velmo.Engine.Desktop.Hosting;

/// <summary>How the window starts and when it stops; filled from the command line by the executable.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Bellow Dash";

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>Close after this many frames; run until closed when null.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Game seconds per frame, whatever the wall clock says; null for real time. Makes a run of N frames the same
    /// stretch of game time on a loaded machine (window tests), at the price of running slow or fast.
    /// </summary>
    public float? FrameSeconds { get; init; }

    /// <summary>Where to save the last frame as PNG (the frame before closing).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where to write the widgets' object paths and screen rectangles as JSON, every frame.</summary>
    public string? UiDumpPath { get; init; }

    /// <summary>The user data folder (preferences and everything else the game stores).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The clock the real time between drawn frames is measured on.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The window's icon, painted while the game starts (MonoGame's own when null).</summary>
    public Task<TextureData>? Icon { get; init; }

    /// <summary>Ends the game after the current frame, as closing the window does (a signal from the system).</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>The shipped Resources folder.</summary>
    public string ResourceRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");
}
