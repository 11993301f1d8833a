/*
 * Checks how the canvas scales to the window and how rectangles are placed on it. Tests change the
 * window size, anchors, margins or transforms and then read the resulting geometry without
 * stepping a frame, so layout has to be brought up to date when it is read. Canvas coordinates are
 * in design units with Y pointing up, while screen rectangles are in pixels measured from the top.
 * A helper reduces a rectangle's four corners to rounded bounds, and two comparers allow a small
 * tolerance after a resize.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    private ScreenSystem Screen => scene.Host.World.GetSystem<ScreenSystem>()!;

    /// <summary>
    /// Expand takes the smaller of width / 1920 and height / 1080. The blended rows are the
    /// geometric mean of the two ratios: for 1024 × 768, √(0.5333 × 0.7111) = 0.61584, where a
    /// plain average would give 0.6222.
    /// </summary>
    public static TheoryData<ScreenMatchMode, int, int, float> Windows => new()
    {
        { ScreenMatchMode.Expand, 1920, 1080, 1f },
        { ScreenMatchMode.Expand, 1280, 720, 2f / 3f },
        { ScreenMatchMode.Expand, 3840, 2160, 2f },
        // Other shapes follow the tighter side, so the whole 1920×1080 design stays inside the window.
        { ScreenMatchMode.Expand, 800, 600, 800f / 1920f },
        { ScreenMatchMode.Expand, 1024, 768, 1024f / 1920f },
        { ScreenMatchMode.Expand, 2560, 1080, 1f },
        // Blending sits between following the width and following the height.
        { ScreenMatchMode.MatchWidthOrHeight, 1280, 720, 2f / 3f },
        { ScreenMatchMode.MatchWidthOrHeight, 1024, 768, 0.61584f },
        { ScreenMatchMode.MatchWidthOrHeight, 2560, 1080, 1.15470f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCanvasCoversTheWindowAtItsScale(ScreenMatchMode mode, int width, int height, float scale)
    {
        scene.Canvas.GetComponent<CanvasScaler>()!.Mode = mode;
        Screen.SetSize(width, height);

        Assert.Equal(scale, scene.Canvas.ScaleFactor, 3);
        Assert.Equal(width, scene.Canvas.Size.X * scene.Canvas.ScaleFactor, 1);
        Assert.Equal(height, scene.Canvas.Size.Y * scene.Canvas.ScaleFactor, 1);
        // && binds tighter than ||, so the size check only matters in Expand mode, with 0.1 of
        // slack for rounding. A blended canvas may be smaller than the design: 1024 / 0.61584 is
        // about 1663 units wide.
        Assert.True(scene.Canvas.Size.X >= 1919.9f && scene.Canvas.Size.Y >= 1079.9f || mode != ScreenMatchMode.Expand,
            $"An expanded canvas of {scene.Canvas.Size} is smaller than the design it must hold.");
    }

    [Fact]
    public void AnchorsPivotAndSizePlaceARectangleAndFollowAResize()
    {
        var obj = SceneObject.Create<RectTransform>("TopRightBadge", scene.Canvas.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.SetAnchors(new Vector2(1f, 1f));
        rect.Pivot = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-20f, -10f);
        rect.SizeDelta = new Vector2(200f, 100f);

        // The pivot is the rectangle's own top right corner. It sits at 1920 − 20 and 1080 − 10,
        // and taking off the size gives a lower left corner of (1700, 970).
        Assert.Equal(new Rect(1700f, 970f, 200f, 100f), CanvasBounds(rect));

        Screen.SetSize(1024, 768);
        var canvas = scene.Canvas.Size;
        // 220 and 110 are the offset plus the size. They stay the same in canvas units after the
        // resize, while in pixels they shrink or grow with the scale factor.
        Assert.Equal(new Rect(canvas.X - 220f, canvas.Y - 110f, 200f, 100f), CanvasBounds(rect), new RectTolerance());
        var scale = scene.Canvas.ScaleFactor;
        var screenRect = rect.GetScreenRect()!.Value;
        Assert.Equal(1024f - 20f * scale, screenRect.XMax, 2);
        // Screen Y is counted down from the top edge, so the 10 unit gap above the rectangle
        // becomes its Y.
        Assert.Equal(10f * scale, screenRect.Y, 2);
        Assert.Equal(200f * scale, screenRect.Width, 2);
    }

    [Fact]
    public void StretchedRectanglesKeepTheirMarginsInsideTheirParent()
    {
        var panel = scene.Rect("Panel", new Vector2(960f, 540f), new Vector2(800f, 400f));
        var inner = (RectTransform)SceneObject.Create<RectTransform>("Inner", panel).Transform;
        inner.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);

        // The panel's lower left corner is (560, 340). Adding the left and bottom margins gives
        // (570, 360), and the size loses both margins per axis: 800 − 40 and 400 − 60.
        Assert.Equal(new Rect(570f, 360f, 760f, 340f), CanvasBounds(inner));

        panel.SizeDelta = new Vector2(1000f, 400f);
        Assert.Equal(960f, CanvasBounds(inner).Width);
    }

    /// <summary>
    /// The anchored position and the local position describe the same place, so a write to the
    /// local one has to carry over. Otherwise the next layout would undo the move.
    /// </summary>
    [Fact]
    public void WritingTheLocalPositionMovesTheAnchoredPosition()
    {
        var panel = scene.Rect("Panel", new Vector2(960f, 540f), new Vector2(800f, 400f));
        panel.LocalPosition += new Vector2(15f, 0f);

        Assert.Equal(new Vector2(975f, 540f), panel.AnchoredPosition);
        Assert.Equal(975f, CanvasBounds(panel).Center.X);
    }

    /// <summary>
    /// After the resize the stored local position is still that of the old window. Writing scale or
    /// rotation must not turn this stale value into an anchored position, or the corner offset of
    /// −60 would be lost.
    /// </summary>
    [Fact]
    public void ScalingOrTurningWhileALayoutIsPendingLeavesTheAnchoredPositionAlone()
    {
        var rect = scene.Rect("Corner", Vector2.Zero, new Vector2(100f, 100f));
        rect.SetAnchors(new Vector2(1f, 1f));
        rect.AnchoredPosition = new Vector2(-60f, -60f);

        Screen.SetSize(1024, 768);
        rect.LocalScale = new Vector2(2f, 2f);
        rect.LocalRotation = 10f;

        Assert.Equal(new Vector2(-60f, -60f), rect.AnchoredPosition);
        // Scaling and turning a square about its middle leaves the centre of its bounds where it
        // was, so the centre alone shows the placement.
        Assert.Equal(scene.Canvas.Size - new Vector2(60f, 60f), CanvasBounds(rect).Center, new VectorTolerance());
    }

    [Fact]
    public void ACopyKeepsItsLayout()
    {
        var panel = scene.Rect("Panel", new Vector2(300f, 200f), new Vector2(120f, 60f));
        // A pivot away from the middle makes the copy's bounds shift if the pivot were not copied
        // along with the position.
        panel.Pivot = new Vector2(0f, 0f);

        var copy = (RectTransform)SceneObject.Instantiate(panel.SceneObject, scene.Canvas.Transform).Transform;

        Assert.Equal(panel.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(panel.Pivot, copy.Pivot);
        Assert.Equal(CanvasBounds(panel), CanvasBounds(copy));
    }

    /// <summary>
    /// Returns the axis-aligned box around the corners, so it also works for turned rectangles,
    /// whose corner order says nothing about which one is lowest. Rounding to two decimals makes
    /// exact comparison possible.
    /// </summary>
    private static Rect CanvasBounds(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Rect(MathF.Round(min.X, 2), MathF.Round(min.Y, 2), MathF.Round(max.X - min.X, 2), MathF.Round(max.Y - min.Y, 2));
    }

    private sealed class RectTolerance : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) < 0.05f && MathF.Abs(a.Y - b.Y) < 0.05f && MathF.Abs(a.Width - b.Width) < 0.05f && MathF.Abs(a.Height - b.Height) < 0.05f;

        /// <summary>
        /// Rectangles that count as equal may differ slightly in their numbers, so a hash of those
        /// numbers could break the rule that equal values share a hash. A constant keeps it.
        /// </summary>
        public int GetHashCode(Rect rect) => 0;
    }

    private sealed class VectorTolerance : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Compares the straight-line distance, not each axis on its own.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
