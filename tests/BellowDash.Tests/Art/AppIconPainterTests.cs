/*
 * Paints the icon at four sizes and checks transparency and colour at a few relative points.
 */
using Velmo.Art.Kit;
using Velmo.Engine.Rendering;

namespace BellowDash.Tests.Art;

/// <summary>The application icon reads the same at every size a system asks for: a rounded tile with the runner in it.</summary>
public sealed class AppIconPainterTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    [InlineData(1024)]
    public void PaintsARoundedTileWithTheCoralRunnerAtItsCentreAtAnySize(int size)
    {
        var icon = AppIconPainter.Paint(size);
        // Turns fractions of the size into a pixel, so the same spots are read at each size:
        // (0.33, 0.45) is pixel (5, 7) at 16 and (84, 115) at 256.
        Color At(float x, float y) => icon[(int)(x * size), (int)(y * size)];

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0f, At(0.01f, 0.01f).A, 2);
        Assert.Equal(0f, At(0.99f, 0.99f).A, 2);
        var sky = At(0.2f, 0.25f);
        // Comparing channels with a margin of 0.2 tests the hue and leaves room for shading.
        Assert.True(sky.A > 0.99f && sky.B > sky.R + 0.2f, $"Sky at the top left should be opaque blue, is {sky}.");
        var runner = At(0.33f, 0.45f);
        Assert.True(runner.R > runner.B + 0.2f, $"The runner's coral should fill the middle, found {runner}.");
        var ground = At(0.5f, 0.92f);
        Assert.True(ground.R > ground.B + 0.2f && ground.A > 0.99f, $"Ground at the bottom should be opaque earth, is {ground}.");
    }
}
