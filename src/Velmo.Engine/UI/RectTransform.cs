using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle. The anchors (0..1 of the parent's rectangle) give a
/// reference point and a stretch; the pivot (0..1 of this rectangle) is the point placed at
/// <see cref="AnchoredPosition"/> from that reference; <see cref="SizeDelta"/> is the size beyond the stretch.
/// Units are canvas units (reference pixels). The local position is derived from these and refreshed lazily
/// whenever this or a parent rectangle changed; writing the local position moves the anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 size = new(100f, 100f);
    private Vector2? drivenSize;
    private bool dirty = true;
    private bool writingLayout;
    private Vector2 knownPosition;
    private int revision;
    private int parentRevisionSeen = -1;
    private RectTransform? parentSeen;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; Invalidate(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; Invalidate(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; Invalidate(); }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { anchoredPosition = value; Invalidate(); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { sizeDelta = value; Invalidate(); }
    }

    /// <summary>The laid-out size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return size;
        }
    }

    /// <summary>This rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Anchors both at one point (e.g. (0.5, 0.5) for the centre) with a fixed size.</summary>
    public void SetAnchors(Vector2 anchor)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        Invalidate();
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left, bottom) + sizeDelta * pivot;
        Invalidate();
    }

    /// <summary>
    /// Local space of this rectangle to canvas space (canvas units, origin at the canvas's bottom-left, y up).
    /// Outside any canvas it is the plain local-to-world matrix of the chain.
    /// </summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            EnsureLayout();
            var matrix = Matrix3x2.Identity;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                if (t is RectTransform { drivenSize: not null } root)
                {
                    return matrix * Matrix3x2.CreateTranslation(root.size * root.pivot);
                }

                matrix *= LocalMatrix(t);
            }

            return matrix;
        }
    }

    /// <summary>The canvas this rectangle is laid out in (the outermost one above it), or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                if (t is RectTransform { DrivingCanvas: { } canvas })
                {
                    found = canvas;
                }
            }

            return found;
        }
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var rect = Rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
    }

    /// <summary>The window-pixel bounds of this rectangle (top-left origin, y down), or null outside any canvas.</summary>
    public Rect? GetScreenRect()
    {
        var canvas = RootCanvas;
        if (canvas is null)
        {
            return null;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        GetCanvasCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = canvas.CanvasToScreen(corner);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether a canvas-space point falls inside this rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inverse))
        {
            return false;
        }

        return Rect.Contains(Vector2.Transform(canvasPoint, inverse));
    }

    /// <summary>A canvas sets its root rectangle to the canvas size; driven rectangles ignore anchors.</summary>
    internal void SetDrivenSize(Vector2? driven)
    {
        if (drivenSize == driven)
        {
            return;
        }

        drivenSize = driven;
        dirty = true;
    }

    /// <summary>The root canvas on this object, which sizes this rectangle to the window.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    protected override void OnTransformChanged()
    {
        if (writingLayout)
        {
            return;
        }

        // Someone moved the object directly (a shake, a world-position write): the anchored position moves as much.
        // Going by the difference keeps this right even when the layout above is waiting to be refreshed.
        var moved = LocalPosition - knownPosition;
        if (moved != Vector2.Zero)
        {
            anchoredPosition += moved;
            knownPosition = LocalPosition;
        }
    }

    protected override void OnParentChanged() => Invalidate();

    protected internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform rect)
        {
            anchorMin = rect.anchorMin;
            anchorMax = rect.anchorMax;
            pivot = rect.pivot;
            anchoredPosition = rect.anchoredPosition;
            sizeDelta = rect.sizeDelta;
            size = rect.size;
            knownPosition = rect.knownPosition;
        }

        dirty = true;
    }

    /// <summary>Recomputes size and local position when this rectangle or one above it changed.</summary>
    internal void EnsureLayout()
    {
        var parent = Parent as RectTransform;
        parent?.EnsureLayout();
        DrivingCanvas?.RefreshSize();

        var parentRevision = parent?.revision ?? 0;
        if (!dirty && parent == parentSeen && parentRevision == parentRevisionSeen)
        {
            return;
        }

        dirty = false;
        parentSeen = parent;
        parentRevisionSeen = parentRevision;
        var parentRect = parent?.Rect;
        var newSize = drivenSize ?? (parentRect is { } pr ? pr.Size * (anchorMax - anchorMin) + sizeDelta : sizeDelta);
        var newPosition = drivenSize is not null ? LocalPosition : AnchorReference(parentRect) + anchoredPosition;

        if (newSize != size)
        {
            size = newSize;
        }

        revision++;
        knownPosition = newPosition;
        if (newPosition != LocalPosition)
        {
            writingLayout = true;
            try
            {
                LocalPosition = newPosition;
            }
            finally
            {
                writingLayout = false;
            }
        }
    }

    private Rect? ParentRect => Parent is RectTransform parent ? parent.Rect : null;

    private Vector2 AnchorReference(Rect? parentRect)
    {
        if (parentRect is not { } rect)
        {
            return Vector2.Zero;
        }

        var min = rect.Min + rect.Size * anchorMin;
        var max = rect.Min + rect.Size * anchorMax;
        return Vector2.Lerp(min, max, pivot);
    }

    private void Invalidate()
    {
        dirty = true;
        if (SceneObject is not null)
        {
            EnsureLayout();
        }
    }

    private static Matrix3x2 LocalMatrix(Transform t) =>
        Matrix3x2.CreateScale(t.LocalScale)
        * Matrix3x2.CreateRotation(t.LocalRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(t.LocalPosition);
}
