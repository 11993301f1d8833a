namespace BellowDash.WindowTests;

/// <summary>Keys typed on the real keyboard reach a text field: its text and what is drawn.</summary>
public sealed class TypingTests : IClassFixture<ShowcaseFrame>
{
    private const string Field = "Canvas/ButtonPanel/NameField";
    private static readonly (byte, byte, byte) Ink = (0x2D, 0x23, 0x41);

    private readonly ShowcaseFrame untouched;

    public TypingTests(ShowcaseFrame untouched) => this.untouched = untouched;

    [WindowFact(NeedsPointer = true)]
    public void TypedTextGoesIntoTheFocusedField()
    {
        using var display = new VirtualDisplay();
        using var game = GameRun.Showcase(frames: 240, display: display);
        var field = game.WaitForWidget(Field)[Field];
        display.Input.MoveTo(display.Input.GameWindow(), field.CenterX, field.CenterY);
        display.Input.Click();
        display.Input.Type("Dash 42");
        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("typed");

        Assert.Equal("Dash 42", UiDumpFile.TryRead(game.DumpPath)!.Text(Field + "/Text"));
        // Where the first characters sit: the field's left end, inside its rim.
        var words = new PixelRect(field.X + 20, field.Y + 12, 100, field.Height - 24);
        Assert.True(untouched.Frame.ShareNear(words, Ink, 40) < 0.01, "The empty field already shows ink.");
        Assert.True(frame.ShareNear(words, Ink, 40) > 0.05, "The typed text is not drawn in the field.");
    }
}
