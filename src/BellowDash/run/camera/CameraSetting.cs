using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.InGame;

/// <summary>Sizes the orthographic camera so that a design area of gameWidth × gameHeight pixels is always wholly visible.</summary>
public class CameraSetting : Component
{
    public bool isAwakeSetting = true;
    public float gameWidth;
    public float gameHeight;
    public int unitSize = 100;
    public Camera? mainCamera;
    public float zoomOffsetRatio = 1f;

    /// <summary>
    /// Half the visible height: on a screen as wide as the design or wider the design's height fills it, on a
    /// narrower one its width does.
    /// </summary>
    public static float SizeRule(float width, float height, int unit, float screenWidth, float screenHeight)
    {
        var screenAspect = screenWidth / screenHeight;
        var designAspect = width / height;
        return designAspect <= screenAspect ? height / unit * 0.5f : width / unit / screenAspect * 0.5f;
    }

    public void Init()
    {
        mainCamera ??= Camera.Main;
        if (isAwakeSetting)
        {
            InitCamera(gameWidth, gameHeight, unitSize);
        }
    }

    public void InitCamera(float width, float height, int unit)
    {
        gameWidth = width;
        gameHeight = height;
        unitSize = unit;
        if (mainCamera is not null)
        {
            mainCamera.OrthographicSize = ScreenRule();
            mainCamera.OrthographicSize *= zoomOffsetRatio;
        }
    }

    public float GetSize() => ScreenRule() * zoomOffsetRatio;

    public void Refresh() => InitCamera(gameWidth, gameHeight, unitSize);

    protected override void Awake() => Init();

    private float ScreenRule() => SizeRule(gameWidth, gameHeight, unitSize, Screen.Width, Screen.Height);
}
