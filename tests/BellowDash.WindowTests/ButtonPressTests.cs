/*
 * Presses buttons in the showcase window with a real pointer and compares the last frame with one
 * from a run nobody touched. Widget rectangles come from the game's UI dump and are used on both
 * frames, so both runs must lay the screen out alike. One test captures the frame while the button
 * is held, the other after a full click.
 */
namespace BellowDash.WindowTests;

/// <summary>Buttons react to a real pointer: pressed art while held, their click handler on release.</summary>
public sealed class ButtonPressTests : IClassFixture<ShowcaseFrame>
{
    private const string PlayButton = "Canvas/ButtonPanel/PlayButton";
    private const string HeldTwin = "Canvas/ButtonPanel/PlayButtonHeld";
    private const string SoundButton = "Canvas/ButtonPanel/SoundIconButton";

    private readonly ShowcaseFrame untouched;

    public ButtonPressTests(ShowcaseFrame untouched) => this.untouched = untouched;

    [WindowFact(NeedsPointer = true)]
    public void HeldButtonShowsItsPressedState()
    {
        using var display = new VirtualDisplay();
        using var game = GameRun.Showcase(frames: 240, display: display);
        var dump = game.WaitForWidget(PlayButton);
        var button = dump[PlayButton];
        var window = display.Input.GameWindow();
        display.Input.MoveTo(window, button.CenterX, button.CenterY);
        display.Input.Press();
        Screenshot frame;
        try
        {
            // The last frame must be taken before the release, or it would show the button at
            // rest.
            frame = game.WaitForLastFrame();
        }
        finally
        {
            // Released even when waiting fails, so the pointer is not left pressed.
            display.Input.Release();
        }

        game.KeepScreenshot("button-held");
        var changed = frame.MeanDifference(untouched.Frame, button);
        Assert.True(changed > 6, $"The held button looks the same as an untouched one (difference {changed:F1}).");

        // Held, it looks like its twin that always shows the pressed art; elsewhere nothing moved.
        var twin = dump[HeldTwin];
        var heldVsTwin = Shifted(frame, button, twin, untouched.Frame);
        // The limit follows the measured change: if pressing changed the button by 20, it may
        // differ from its twin by less than 10.
        Assert.True(heldVsTwin < changed / 2, $"Held button differs from the pressed art by {heldVsTwin:F1} (vs {changed:F1} from resting).");
        Assert.True(frame.MeanDifference(untouched.Frame, dump["Canvas/TypePanel"]) < 1.5);
    }

    [WindowFact(NeedsPointer = true)]
    public void ClickRunsTheButtonsHandler()
    {
        using var display = new VirtualDisplay();
        using var game = GameRun.Showcase(frames: 150, display: display);
        var sound = game.WaitForWidget(SoundButton)[SoundButton];
        display.Input.ClickOn(display.Input.GameWindow(), sound);
        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("sound-toggled");

        // The handler swapped the speaker for the mute icon, which stays after the release.
        var icon = sound.Inset(sound.Width / 4);
        var changed = frame.MeanDifference(untouched.Frame, icon);
        Assert.True(changed > 6, $"The sound button's icon did not change after a click (difference {changed:F1}).");
    }

    /// <summary>Mean difference between a rectangle of one frame and a same-size rectangle elsewhere in another.</summary>
    private static double Shifted(Screenshot a, PixelRect inA, PixelRect inB, Screenshot b)
    {
        long sum = 0;
        var count = 0;
        // The loops cover the area both rectangles share, so a size that differs by a rounded
        // pixel does not read outside either one.
        for (var y = 0; y < Math.Min(inA.Height, inB.Height); y++)
        {
            for (var x = 0; x < Math.Min(inA.Width, inB.Width); x++)
            {
                var p = a[inA.X + x, inA.Y + y];
                var q = b[inB.X + x, inB.Y + y];
                // A pixel adds its three channel differences: 10, 20 and 30 add 60 to the sum and
                // 3 to the count, a mean of 20. An empty area gives 0.
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                count += 3;
            }
        }

        return count == 0 ? 0 : (double)sum / count;
    }
}
