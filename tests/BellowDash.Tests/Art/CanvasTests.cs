using System.Numerics;
using Velmo.Art.Raster;
using Velmo.Engine.Rendering;

namespace BellowDash.Tests.Art;

/// <summary>The painter behind every sprite: shapes cover the right pixels with a soft one-pixel edge.</summary>
public sealed class CanvasTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    public static TheoryData<string, float, float, float, float> Coverage => new()
    {
        // shape, pixel x, pixel y, lowest alpha, highest alpha
        { "circle", 32, 32, 1f, 1f },          // centre
        { "circle", 32, 21.5f, 0.35f, 0.65f }, // on the edge (radius 10.5 from the centre)
        { "circle", 32, 5, 0f, 0f },           // well outside
        { "box", 6, 32, 1f, 1f },              // inside the straight left side
        { "box", 4.5f, 4.5f, 0f, 0.05f },      // the rounded-off corner is empty
        { "box", 16, 16, 1f, 1f },             // inside the corner arc
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void ShapesCoverPixelsByTheirDistance(string shape, float x, float y, float low, float high)
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(shape == "circle" ? Shape.Circle(new Vector2(32, 32), 10.5f) : Shape.RoundedBox(new Vector2(4, 4), new Vector2(60, 60), 12), Red);

        var alpha = canvas[(int)x, (int)y].A;

        Assert.InRange(alpha, low - 1e-3f, high + 1e-3f);
    }

    [Fact]
    public void LaterShapesCoverEarlierOnesAndEdgesBlend()
    {
        var canvas = new Canvas(40, 40);
        canvas.Fill(Shape.RoundedBox(Vector2.Zero, new Vector2(40, 40), 0), Red);
        canvas.Fill(Shape.RoundedBox(new Vector2(10, 10), new Vector2(30.5f, 30), 0), Blue);

        Assert.Equal(Blue, canvas[20, 20]);
        Assert.Equal(Red, canvas[5, 20]);
        var edge = canvas[30, 20];
        Assert.InRange(edge.R, 0.4f, 0.6f);
        Assert.InRange(edge.B, 0.4f, 0.6f);
        Assert.Equal(1f, edge.A, 3);
    }

    [Fact]
    public void OutlinedFillHasInkAtTheRimAndFillInside()
    {
        var canvas = new Canvas(64, 64);
        canvas.FillOutlined(Shape.Circle(new Vector2(32, 32), 20), Red, Blue, 6);

        Assert.Equal(Red, canvas[32, 32]);
        Assert.Equal(Blue, canvas[32, 12]);   // on the edge: the middle of the ink band
        Assert.Equal(0f, canvas[32, 6].A);    // beyond the ink
    }

    [Fact]
    public void BakedTextureKeepsStraightAlpha()
    {
        var canvas = new Canvas(8, 8);
        canvas.Fill(Shape.RoundedBox(Vector2.Zero, new Vector2(8, 8), 0), Red, opacity: 0.5f);

        var texture = canvas.ToTexture("half red");

        // Colour is not darkened by its alpha: the renderer premultiplies on upload.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), texture.GetPixel(3, 3));
    }

    [Fact]
    public void SubtractCutsAHole()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Circle(new Vector2(32, 32), 24).Subtract(Shape.Circle(new Vector2(32, 32), 10)), Red);

        Assert.Equal(0f, canvas[32, 32].A);
        Assert.Equal(1f, canvas[32, 15].A);
    }
}
