/*
 * Opens the microphone check with the title's button, feeds a loud signal to the scripted
 * microphone and closes the check again. The popup controller's top popup shows which of the two
 * is in front at each stage.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.InGame.Manager;
using Velmo.InGame.View;

namespace BellowDash.Tests.Screens;

/// <summary>The microphone check reached from the title: it opens over the title, hears the voice, and closes.</summary>
public sealed class MicrophoneCheckPopupTests : IDisposable
{
    private readonly GameWorld game = new();

    public MicrophoneCheckPopupTests()
    {
        game.LoadScene(Velmo.Key.Scene.InGame);
        game.StepSeconds(0.6f);
    }

    public void Dispose() => game.Dispose();

    private static PopupController Popups => InGameManagerTable.PopupController!;

    [Fact]
    public void TheTitlesMicrophoneButtonOpensTheCheckWhichHearsTheVoiceAndCloses()
    {
        var title = (TitlePopup)Popups.GetPopUp(Velmo.Key.Popup.Title)!;
        var check = (MicrophoneCheckPopup)Popups.GetPopUp(Velmo.Key.Popup.MicrophoneCheck)!;
        Assert.False(check.IsOpen);
        Assert.Equal("Microphone", title.microphoneButton!.SceneObject.GetComponentInChildren<Velmo.Engine.UI.Text>()!.Value);

        title.microphoneButton.OnClick.Invoke();
        game.StepSeconds(0.5f);
        Assert.True(check.IsOpen);
        Assert.Same(check, Popups.TopActivePopup);

        // A square wave of 20 samples a period that swings between 0.3 and -0.3, so its magnitude
        // is 0.3 at every sample.
        var shout = Enumerable.Range(0, 4410).Select(i => i % 20 < 10 ? 0.3f : -0.3f).ToArray();
        for (var i = 0; i < 10; i++)
        {
            // One block is said before each step, which gives the meter ten frames of steady sound
            // to climb. The check below asks for only a third of the amplitude.
            game.Microphone.Say(shout);
            game.Step();
        }

        Assert.True(check.panel!.Level > 0.1f, $"The check heard {check.panel.Level}.");

        check.closeButton!.OnClick.Invoke();
        game.StepSeconds(0.5f);
        Assert.False(check.IsOpen);
        // Closing the check must bring the title back to the front, as it stayed open underneath.
        Assert.Same(title, Popups.TopActivePopup);
    }
}
