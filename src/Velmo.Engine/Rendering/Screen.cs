using Velmo.Engine.Core;

namespace Velmo.Engine.Rendering;

/// <summary>The world in use's window, for game code. Screen positions are window pixels from the top-left, y down.</summary>
public static class Screen
{
    public static int Width => System.Width;

    public static int Height => System.Height;

    /// <summary><see cref="Rendering.SleepTimeout.NeverSleep"/> keeps the screen saver away while the game runs.</summary>
    public static int SleepTimeout
    {
        get => System.SleepTimeout;
        set => System.SleepTimeout = value;
    }

    private static ScreenSystem System => World.Current.RequireSystem<ScreenSystem>();
}
