using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.Rendering;

/// <summary>
/// An orthographic camera looking at the world from its object's position (rotation is not applied).
/// Viewport points run 0..1 from the bottom-left of the view; screen points are window pixels from the top-left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Cameras draw in ascending depth; the world draws once per camera.</summary>
    public int Depth { get; set; }

    /// <summary>The live camera tagged "MainCamera", else the first live camera; null when there is none.</summary>
    public static Camera? Main => World.Current.RequireSystem<RenderSystem>().MainCamera;

    public Vector2 ViewportToWorldPoint(Vector2 viewport) => ViewportToWorldPoint(viewport, ScreenSize);

    public Vector2 ViewportToWorldPoint(Vector2 viewport, Vector2 screenSize)
    {
        var half = HalfExtents(screenSize);
        var center = Transform.Position;
        return new Vector2(center.X + (viewport.X * 2f - 1f) * half.X, center.Y + (viewport.Y * 2f - 1f) * half.Y);
    }

    public Vector2 WorldToViewportPoint(Vector2 world) => WorldToViewportPoint(world, ScreenSize);

    public Vector2 WorldToViewportPoint(Vector2 world, Vector2 screenSize)
    {
        var half = HalfExtents(screenSize);
        var center = Transform.Position;
        return new Vector2((world.X - center.X) / half.X * 0.5f + 0.5f, (world.Y - center.Y) / half.Y * 0.5f + 0.5f);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => WorldToScreenPoint(world, ScreenSize);

    public Vector2 WorldToScreenPoint(Vector2 world, Vector2 screenSize) => Vector2.Transform(world, WorldToScreenMatrix(screenSize));

    public Vector2 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(screen, ScreenSize);

    public Vector2 ScreenToWorldPoint(Vector2 screen, Vector2 screenSize) =>
        ViewportToWorldPoint(new Vector2(screen.X / screenSize.X, 1f - screen.Y / screenSize.Y), screenSize);

    /// <summary>World units to window pixels (y flipped), for a window of <paramref name="screenSize"/> pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix(Vector2 screenSize)
    {
        var pixelsPerUnit = screenSize.Y / (2f * Math.Max(OrthographicSize, 1e-6f));
        var center = Transform.Position;
        return Matrix3x2.CreateTranslation(-center)
               * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
               * Matrix3x2.CreateTranslation(screenSize.X * 0.5f, screenSize.Y * 0.5f);
    }

    /// <summary>The world rectangle this camera shows in a window of <paramref name="screenSize"/> pixels.</summary>
    public Rect VisibleWorldRect(Vector2 screenSize)
    {
        var half = HalfExtents(screenSize);
        var center = Transform.Position;
        return new Rect(center.X - half.X, center.Y - half.Y, half.X * 2f, half.Y * 2f);
    }

    protected override void OnEnable() => World.Current.RequireSystem<RenderSystem>().AddCamera(this);

    protected override void OnDisable() => World.Current.RequireSystem<RenderSystem>().RemoveCamera(this);

    private static Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    private Vector2 HalfExtents(Vector2 screenSize) => new(OrthographicSize * screenSize.X / screenSize.Y, OrthographicSize);
}
