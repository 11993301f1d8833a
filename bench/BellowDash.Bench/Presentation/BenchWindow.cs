using Microsoft.Xna.Framework;

namespace BellowDash.Bench.Presentation;

/// <summary>A bare MonoGame window, only there to own a graphics device for the presentation benchmark.</summary>
internal sealed class BenchWindow : Game
{
    public BenchWindow(int width, int height)
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }
}
