/*
 * Checks how a camera maps between world, viewport and screen coordinates, which camera counts as
 * the main one, and the order in which sprites are collected for drawing. xUnit builds a new
 * instance for each test case, so the constructor gives each one its own headless world and a
 * tagged camera at (2, 1) with half-height 5. The expected numbers in the mapping tests derive
 * from that position and size, and Dispose ends the world afterwards.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;

    public CameraTests()
    {
        camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        camera.Transform.Position = new Vector2(2f, 1f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Viewport (0, 0) is the bottom left and (1, 1) the top right. For (1, 0), x is 2 + 5 × 1920 /
    /// 1080 = 10.889 and y is 1 − 5 = −4. The last row lies outside the view, so the mapping must
    /// extrapolate, not clamp.
    /// </summary>
    public static TheoryData<Vector2, Vector2> ViewportPoints => new()
    {
        // 1920×1080 at half-height 5: 8.889 units each side of the centre (2, 1).
        { new(0.5f, 0.5f), new(2f, 1f) },
        { new(1f, 0f), new(2f + 8.8889f, -4f) },
        { new(0f, 1f), new(2f - 8.8889f, 6f) },
        { new(-1f, 0f), new(2f - 3f * 8.8889f, -4f) },
    };

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void ViewportPointsMapToTheWorldItShows(Vector2 viewport, Vector2 world)
    {
        var actual = camera.ViewportToWorldPoint(viewport);

        Assert.Equal(world.X, actual.X, 3);
        Assert.Equal(world.Y, actual.Y, 3);
        Assert.Equal(viewport.X, camera.WorldToViewportPoint(actual).X, 4);
    }

    [Fact]
    public void ScreenPixelsRunFromTheTopLeftAndRoundTrip()
    {
        // This size keeps the 16:9 shape at 72 pixels per world unit, and pixel rows count
        // downwards. The point (−3.5, 4.25) therefore lands at (640 − 5.5 × 72, 360 − 3.25 × 72) =
        // (244, 126) before it is mapped back.
        var size = new Vector2(1280f, 720f);

        Assert.Equal(new Vector2(640f, 360f), camera.WorldToScreenPoint(new Vector2(2f, 1f), size));
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector2(2f, 6f), size).Y, 3);
        var world = new Vector2(-3.5f, 4.25f);
        var back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world, size), size);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneWhileItIsLive()
    {
        var other = new SceneObject("Minimap").AddComponent<Camera>();
        host.Step();
        Assert.Same(camera, Camera.Main);

        // The second camera has no main tag, yet it takes over once the tagged one is inactive.
        camera.SceneObject.SetActive(false);
        Assert.Same(other, Camera.Main);
    }

    [Fact]
    public void SpritesDrawBySortingOrderThenHierarchyOrder()
    {
        var sprite = new Sprite(new TextureData(4, 4));
        var back = Renderer("Back", 0);
        var parent = Renderer("Parent", 0);
        var child = Renderer("Child", 0, parent.Transform);
        var front = Renderer("Front", 5);
        var hidden = Renderer("Hidden", 9);
        hidden.SceneObject.SetActive(false);
        var empty = new SceneObject("Empty").AddComponent<SpriteRenderer>();
        // Puts Front ahead of its siblings in the hierarchy, so it can come last only because
        // sorting order 5 outranks position. The three renderers at order 0 then fall back to
        // hierarchy order, with a parent before its child.
        front.Transform.SetAsFirstSibling();
        var order = new List<SpriteRenderer>();

        host.World.GetSystem<RenderSystem>()!.CollectSprites(host.World, order);

        Assert.Equal(new[] { "Back", "Parent", "Child", "Front" }, order.Select(r => r.Name));
        Assert.DoesNotContain(empty, order);

        SpriteRenderer Renderer(string name, int sortingOrder, Transform? under = null) =>
            new SceneObject(name, under).AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = sprite;
                r.SortingOrder = sortingOrder;
            });
    }
}
