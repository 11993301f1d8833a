using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Common;

/// <summary>Shared look-ups of the main camera's view and of the global popup stack.</summary>
public static class Define
{
    private static readonly WorldLocal<Camera?> CachedCamera = new();

    /// <summary>The main camera, cached; fetched again once the cached one is destroyed.</summary>
    public static Camera? MainCam
    {
        get
        {
            if (!CachedCamera.Value.IsAlive())
            {
                CachedCamera.Value = Camera.Main;
            }

            return CachedCamera.Value;
        }
    }

    /// <summary>World x of the viewport point (1, 0): the right screen edge.</summary>
    public static float ScreenMaxPosX => ViewportX(1f);

    /// <summary>
    /// World x of the viewport point (-1, 0): one whole screen width left of the left edge, not the edge itself.
    /// The ground, G-Point and background code measures "far enough behind" with it.
    /// </summary>
    public static float ScreenMinPosX => ViewportX(-1f);

    public static bool TopActivePopupIsLoading() =>
        GlobalManagerTable.PopupController?.TopActivePopup is { } top && top.SceneObject.Name == Key.Popup.Loading;

    private static float ViewportX(float viewportX)
    {
        var camera = MainCam ?? throw new InvalidOperationException("There is no camera in the loaded scenes to measure the screen with.");
        return camera.ViewportToWorldPoint(new Vector2(viewportX, 0f)).X;
    }
}
