/*
 * Exercises the microphone calibration panel: its level meter, sensitivity buttons, two-step
 * calibration and device picker. The panel is built on a bare canvas without a game scene, and a
 * scripted microphone plays the waves that tests queue with Say. Most tests first step 0.2 s so
 * that the recording is running, then queue sound, step game time and read the panel's texts,
 * marks and stored preferences. A MicroInput is added where a test needs to see what reaches the
 * voice input of a run.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Art.Kit;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class MicroCalibrationPanelTests : IDisposable
{
    private const int Rate = 44100;

    private readonly GameWorld game = new();
    private readonly MicroCalibrationPanel panel;

    public MicroCalibrationPanelTests()
    {
        var canvas = KitBuilder.Canvas("Canvas");
        panel = MicroCalibrationPanel.Build(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A square wave sits at plus or minus its amplitude, so its RMS equals the amplitude and
    /// expected loudness is easy to compute. The sign flips every 50 samples.
    /// </summary>
    private static float[] Square(float amplitude, float seconds)
    {
        var wave = new float[(int)(seconds * Rate)];
        for (var i = 0; i < wave.Length; i++)
        {
            wave[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        }

        return wave;
    }

    /// <summary>Room noise for the quiet step, then three half-second shouts over the same noise for the shout step.</summary>
    private void SayCalibration(float room, float shout)
    {
        // The extra 0.1 s of room noise keeps the first shout from reaching into the quiet step.
        game.Microphone.Say(Square(room, MicroCalibrationPanel.QuietSeconds + 0.1f));
        for (var i = 0; i < 3; i++)
        {
            game.Microphone.Say(Square(shout, 0.5f));
            game.Microphone.Say(Square(room, 0.5f));
        }
    }

    [Fact]
    public void TheMeterShowsTheVoiceAtTheCurrentSensitivity()
    {
        game.StepSeconds(0.2f);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(0f, panel.Loudness);

        game.Microphone.Say(Square(0.05f, 1f));
        game.StepSeconds(0.3f);

        // Amplitude times sensitivity: 0.05 × 100 = 5.
        Assert.Equal(5f, panel.Loudness, 2);
        Assert.True(panel.levelFill!.FillAmount > 0.15f);
        Assert.Equal("Jump!", panel.statusText!.Value);
    }

    [Fact]
    public void RaisingAndLoweringStepTheSensitivityStoreItAndReachTheVoiceInput()
    {
        var voice = new SceneObject("Voice").AddComponent<MicroInput>();

        panel.raiseButton!.OnClick.Invoke();
        panel.raiseButton.OnClick.Invoke();
        // Each raise multiplies by 1.25: 100, 125, 156.25. Lowering divides by the same factor,
        // which leads back to 125.
        Assert.Equal(156.25f, panel.Sensitivity, 2);
        Assert.Equal(156.25f, Prefs.GetFloat(MicroSensitivity.PrefsKey), 2);
        // The voice existed before the clicks, so a change must reach live inputs as well as the
        // stored preference. The label shows the value without its fraction.
        Assert.Equal(156.25f, voice.sensitivity, 2);
        Assert.Equal("Sensitivity 156%", panel.sensitivityText!.Value);

        panel.lowerButton!.OnClick.Invoke();
        Assert.Equal(125f, voice.sensitivity, 2);
    }

    [Fact]
    public void CalibrationMakesAShoutAFullJumpKeepsTheRoomStillAndMarksBothLevels()
    {
        var config = ConfigDataObject.Instance!;
        game.StepSeconds(0.2f);
        panel.calibrateButton!.OnClick.Invoke();
        // Queued after the click, so that the quiet step begins with room noise and not with part
        // of a shout.
        SayCalibration(room: 0.002f, shout: 0.1f);
        game.Step();
        Assert.Equal(CalibrationStep.Quiet, panel.Step);
        Assert.StartsWith("Stay quiet", panel.statusText!.Value);

        game.StepSeconds(MicroCalibrationPanel.QuietSeconds + 0.1f);
        Assert.Equal(CalibrationStep.Shout, panel.Step);
        Assert.StartsWith("Shout", panel.statusText.Value);
        Assert.True(panel.floorMark!.SceneObject.ActiveSelf);

        game.StepSeconds(MicroCalibrationPanel.ShoutSeconds);

        Assert.Equal(CalibrationStep.None, panel.Step);
        Assert.StartsWith("Set to", panel.statusText.Value);
        // Both ends must hold at the chosen sensitivity: the shout reaches a full jump, while the
        // room stays under a set share of the loudness that starts movement.
        Assert.True(0.1f * panel.Sensitivity >= config.jumpMaxLoudness);
        Assert.True(0.002f * panel.Sensitivity <= SensitivityCalibration.FloorMargin * config.moveMinLoudness);
        // An input created afterwards picks up the calibrated value too.
        Assert.Equal(panel.Sensitivity, new SceneObject("Voice").AddComponent<MicroInput>().sensitivity, 1);
        Assert.True(panel.voiceMark!.SceneObject.ActiveSelf);
        // The marks agree with the result: the shout lies beyond the full-jump mark, the room
        // noise short of the jump mark.
        Assert.True(panel.voiceMark.AnchoredPosition.X > panel.fullMark!.AnchoredPosition.X);
        Assert.True(panel.floorMark.AnchoredPosition.X < panel.jumpMark!.AnchoredPosition.X);
    }

    [Fact]
    public void ACalibrationStartedBeforeTheMicrophoneDeliversWaitsForIt()
    {
        // No samples arrive for the first second. Half a second in, the step is still Quiet and
        // only waiting, so silence from an unopened device is not taken for a quiet room.
        game.Microphone.StartDelaySeconds = 1.0;
        panel.StartCalibration();
        game.StepSeconds(0.5f);
        Assert.Equal(CalibrationStep.Quiet, panel.Step);
        Assert.Equal("Waiting for the microphone…", panel.statusText!.Value);

        // Brings the total to 1.1 s, past the start delay, before any sound is queued.
        game.StepSeconds(0.6f);
        SayCalibration(room: 0.002f, shout: 0.1f);
        game.StepSeconds(MicroCalibrationPanel.QuietSeconds + MicroCalibrationPanel.ShoutSeconds + 0.2f);

        Assert.Equal(CalibrationStep.None, panel.Step);
        Assert.StartsWith("Set to", panel.statusText.Value);
    }

    [Fact]
    public void ACalibrationThatWouldLetTheRoomJumpIsRefusedOnThePanel()
    {
        game.StepSeconds(0.2f);
        panel.StartCalibration();
        // The shout is only five times the room noise here, against fifty times in the
        // calibrations that succeed, so no sensitivity suits both.
        SayCalibration(room: 0.02f, shout: 0.1f);

        game.StepSeconds(MicroCalibrationPanel.QuietSeconds + MicroCalibrationPanel.ShoutSeconds + 0.2f);

        Assert.Equal(MicroSensitivity.Default, panel.Sensitivity);
        // A refusal stores nothing, so the default stays in force.
        Assert.False(Prefs.HasKey(MicroSensitivity.PrefsKey));
        Assert.StartsWith("The room is too loud", panel.statusText!.Value);
    }

    [Fact]
    public void ClosingThePanelEndsItsRecordingUnlessARunIsThereToUseIt()
    {
        game.StepSeconds(0.2f);
        Assert.True(Microphone.IsRecording(null));

        panel.SceneObject.SetActive(false);
        Assert.False(Microphone.IsRecording(null));

        // With a voice input present the recording is shared, and closing the panel must leave it
        // running.
        new SceneObject("Voice").AddComponent<MicroInput>();
        panel.SceneObject.SetActive(true);
        game.StepSeconds(0.2f);
        panel.SceneObject.SetActive(false);
        Assert.True(Microphone.IsRecording(null));
    }

    [Fact]
    public void TheArrowsPickAnotherMicrophoneWhichIsKeptAndListenedTo()
    {
        game.Microphone.PlugIn("Headset");
        game.StepSeconds(0.2f);
        Assert.Equal("Scripted Microphone", panel.deviceText!.Value);
        // Plugging in a second device does not change the choice; it only adds to the count.
        Assert.Equal("In use · 1 of 2", panel.deviceCaption!.Value);

        panel.nextDeviceButton!.OnClick.Invoke();
        game.StepSeconds(0.2f);

        Assert.Equal("Headset", panel.deviceText.Value);
        Assert.Equal("In use · 2 of 2", panel.deviceCaption.Value);
        Assert.Equal("Headset", game.Microphone.OpenedDevice);
        Assert.False(Microphone.IsRecording("Scripted Microphone"));
        // The choice is stored as the kind of source followed by the device name.
        Assert.Equal("microphone:Headset", Prefs.GetString(VoiceSources.PrefsKey));

        panel.previousDeviceButton!.OnClick.Invoke();
        game.StepSeconds(0.2f);
        Assert.Equal("Scripted Microphone", game.Microphone.OpenedDevice);
    }

    [Fact]
    public void AMicrophoneThatWillNotOpenIsSaidAndLoggedOnceAndTriedAgainWhenPicked()
    {
        using var log = Log.Capture();
        game.Microphone.RefusesToOpen = true;
        // A full second gives many frames in which to try again, yet the failure may be logged
        // only once.
        game.StepSeconds(1f);

        Assert.StartsWith("This microphone will not open", panel.statusText!.Value);
        Assert.Single(log.Entries, e => e.Message.Contains("could not be opened", StringComparison.Ordinal));

        game.Microphone.RefusesToOpen = false;
        // Only one device is listed, so the arrow comes back to the same one; picking it is what
        // prompts a new attempt.
        panel.nextDeviceButton!.OnClick.Invoke();
        game.StepSeconds(0.2f);
        Assert.Equal(VoiceRecordingState.Live, panel.RecordingState);
    }

    [Fact]
    public void WithoutAMicrophoneItSaysSo()
    {
        // Replaces the driver before the first frame, so the panel never sees the scripted
        // microphone.
        AudioSystem.For(game.World).Microphones.UseDriver(new NoMicrophone());
        game.Step();

        Assert.Equal("No microphone found", panel.statusText!.Value);
        Assert.Equal("No microphone", panel.deviceText!.Value);
        Assert.Equal(0f, panel.levelFill!.FillAmount);
    }
}
