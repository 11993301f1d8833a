namespace BellowDash.WindowTests;

/// <summary>Text in each of the three scripts reaches the screen with its own glyphs.</summary>
public sealed class TextRenderingTests : IClassFixture<ShowcaseFrame>
{
    // The kit's ink colour (#2D2341) that the sample lines are drawn in.
    private static readonly (byte, byte, byte) Ink = (0x2D, 0x23, 0x41);

    private readonly ShowcaseFrame showcase;

    public TextRenderingTests(ShowcaseFrame showcase) => this.showcase = showcase;

    [WindowTheory]
    [InlineData("Canvas/TypePanel/LineEN")]
    [InlineData("Canvas/TypePanel/LineKO")]
    [InlineData("Canvas/TypePanel/LineJA")]
    public void SampleLineIsDrawnInInk(string widget)
    {
        var rect = showcase.Dump[widget];
        // The words sit at the left of a wide box; measure where the glyphs are. A missing face or glyph leaves
        // at most the "!" behind, far below this share.
        var glyphs = rect with { Width = Math.Min(rect.Width, 200) };
        var share = showcase.Frame.ShareNear(glyphs, Ink, tolerance: 40);
        Assert.True(share > 0.12, $"{widget}: only {share:P1} of {glyphs} is ink.");
    }

    [WindowFact]
    public void EmptyPanelAreaHasNoInk()
    {
        // The control for the threshold above: the panel's blank right end next to the sample lines.
        var line = showcase.Dump["Canvas/TypePanel/LineEN"];
        var blank = new PixelRect(line.X + line.Width - 60, line.Y, 50, line.Height);
        Assert.True(showcase.Frame.ShareNear(blank, Ink, tolerance: 40) < 0.01);
    }
}
