using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.InGame;

namespace Velmo.Art.Showcase;

/// <summary>
/// Keeps the 1920×1080 design area wholly visible by the game's camera size rule, every frame, so the showcase
/// refits when the window is resized or goes fullscreen.
/// </summary>
public sealed class DesignAreaCamera : Component
{
    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.OrthographicSize = CameraSetting.SizeRule(1920f, 1080f, 100, Screen.Width, Screen.Height);
        }
    }
}
