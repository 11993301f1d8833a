namespace BellowDash.WindowTests;

/// <summary>F11 takes the window to the whole display and the frame is drawn at that size.</summary>
public sealed class FullScreenTests
{
    [WindowFact(NeedsPointer = true)]
    public void F11FillsTheDisplay()
    {
        using var display = new VirtualDisplay();
        using var game = GameRun.Showcase(frames: 180, window: "640x360", display: display);
        game.WaitForWidget("Canvas/TypePanel");
        var window = display.Input.GameWindow();
        display.Input.MoveTo(window, 100, 100);
        display.Input.Key("F11");
        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("fullscreen");

        Assert.Equal(display.Input.DisplaySize(), (frame.Width, frame.Height));
        // Drawn over all of it: the bottom-right corner is ground, not the black of an unused buffer.
        var corner = frame[frame.Width - 4, frame.Height - 4];
        Assert.True(corner.R + corner.G + corner.B > 150, $"The bottom-right corner is {corner}.");
    }
}
