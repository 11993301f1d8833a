using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Showcase;

/// <summary>
/// Keeps a design area of <see cref="GameWidth"/>×<see cref="GameHeight"/> pixels wholly visible: on screens as wide
/// as the design or wider its height fills the screen, on narrower ones its width does.
/// </summary>
public sealed class DesignAreaCamera : Component
{
    public float GameWidth { get; set; } = 1920f;

    public float GameHeight { get; set; } = 1080f;

    public int UnitSize { get; set; } = 100;

    public static float SizeFor(float screenWidth, float screenHeight, float gameWidth, float gameHeight, int unitSize)
    {
        var screenAspect = screenWidth / screenHeight;
        var designAspect = gameWidth / gameHeight;
        return designAspect <= screenAspect
            ? gameHeight / unitSize * 0.5f
            : gameWidth / unitSize / screenAspect * 0.5f;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.OrthographicSize = SizeFor(Screen.Width, Screen.Height, GameWidth, GameHeight, UnitSize);
        }
    }
}
