using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the world, covering the window. Its rectangle is sized to the window divided by
/// <see cref="ScaleFactor"/> (from a <see cref="CanvasScaler"/> on the same object, else 1). Canvases draw in
/// ascending <see cref="SortingOrder"/>; their graphics in hierarchy order, later on top. A canvas below another
/// canvas is only a grouping and draws with its outer canvas.
/// </summary>
public sealed class Canvas : Component
{
    private ScreenSystem? screen;
    private CanvasScaler? scaler;
    private int screenRevisionSeen = -1;
    private Vector2 screenSizeSeen;
    private Vector2 referenceSeen;
    private float matchSeen = -1f;
    private ScreenMatchMode modeSeen;

    public int SortingOrder { get; set; }

    private float scaleFactor = 1f;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            RefreshSize();
            return scaleFactor;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform: create its object with SceneObject.Create<RectTransform>.");

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Canvas units (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        RefreshSize();
        return new Vector2(canvasPoint.X * scaleFactor, screenSizeSeen.Y - canvasPoint.Y * scaleFactor);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        RefreshSize();
        return new Vector2(screenPoint.X / scaleFactor, (screenSizeSeen.Y - screenPoint.Y) / scaleFactor);
    }

    /// <summary>The matrix form of <see cref="CanvasToScreen"/>.</summary>
    public Matrix3x2 CanvasToScreenMatrix
    {
        get
        {
            RefreshSize();
            return Matrix3x2.CreateScale(scaleFactor, -scaleFactor) * Matrix3x2.CreateTranslation(0f, screenSizeSeen.Y);
        }
    }

    /// <summary>Every live graphic of this canvas in draw order (first drawn first).</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        Collect(Transform, into, raycastOnly: false);
    }

    internal void CollectRaycastTargets(List<Graphic> into)
    {
        into.Clear();
        Collect(Transform, into, raycastOnly: true);
    }

    /// <summary>Re-sizes the root rectangle when the window or the scaler's settings changed.</summary>
    internal void RefreshSize()
    {
        if (screen is null)
        {
            return;
        }

        var reference = scaler?.ReferenceResolution ?? Vector2.Zero;
        var match = scaler?.MatchWidthOrHeight ?? 0f;
        var mode = scaler?.Mode ?? ScreenMatchMode.Expand;
        if (screen.Revision == screenRevisionSeen && reference == referenceSeen && match == matchSeen && mode == modeSeen)
        {
            return;
        }

        screenRevisionSeen = screen.Revision;
        referenceSeen = reference;
        matchSeen = match;
        modeSeen = mode;
        screenSizeSeen = new Vector2(screen.Width, screen.Height);
        scaleFactor = scaler is null ? 1f : Math.Max(1e-4f, scaler.ScaleFor(screen.Width, screen.Height));
        RectTransform.SetDrivenSize(screenSizeSeen / scaleFactor);
    }

    protected override void OnEnable()
    {
        var world = World.Current;
        screen = world.RequireSystem<ScreenSystem>();
        scaler = GetComponent<CanvasScaler>();
        if (IsRootCanvas)
        {
            screenRevisionSeen = -1;
            RectTransform.DrivingCanvas = this;
            RefreshSize();
            world.RequireSystem<UISystem>().AddCanvas(this);
        }
    }

    protected override void OnDisable()
    {
        if (RectTransform.DrivingCanvas == this)
        {
            RectTransform.DrivingCanvas = null;
            RectTransform.SetDrivenSize(null);
        }

        World.Current.RequireSystem<UISystem>().RemoveCanvas(this);
    }

    private static void Collect(Transform transform, List<Graphic> into, bool raycastOnly)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.Components;
        if (raycastOnly)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false })
                {
                    return;
                }
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic && (!raycastOnly || graphic.RaycastTarget))
            {
                into.Add(graphic);
            }
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into, raycastOnly);
        }
    }
}
