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

    private static float[] Square(float amplitude, float seconds)
    {
        var wave = new float[(int)(seconds * Rate)];
        for (var i = 0; i < wave.Length; i++)
        {
            wave[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        }

        return wave;
    }

    [Fact]
    public void TheMeterShowsTheVoiceAtTheCurrentSensitivity()
    {
        game.StepSeconds(0.2f);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(0f, panel.Loudness);

        game.Microphone.Say(Square(0.05f, 1f));
        game.StepSeconds(0.3f);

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
        Assert.Equal(156.25f, panel.Sensitivity, 2);
        Assert.Equal(156.25f, Prefs.GetFloat(MicroSensitivity.PrefsKey), 2);
        Assert.Equal(156.25f, voice.sensitivity, 2);
        Assert.Equal("Sensitivity 156%", panel.sensitivityText!.Value);

        panel.lowerButton!.OnClick.Invoke();
        Assert.Equal(125f, voice.sensitivity, 2);
    }

    [Fact]
    public void AShoutMakesAFullJumpWithRoomToSpareAndLaterVoiceInputsStartWithIt()
    {
        game.StepSeconds(0.2f);
        game.Microphone.Say(Square(0.1f, 4f));
        panel.autoButton!.OnClick.Invoke();
        Assert.True(panel.IsAutoSetting);

        game.StepSeconds(MicroCalibrationPanel.AutoSeconds + 0.2f);

        var expected = 0.8f * ConfigDataObject.Instance!.jumpMaxLoudness / 0.1f;
        Assert.False(panel.IsAutoSetting);
        Assert.Equal(expected, panel.Sensitivity, 1);
        Assert.Equal(expected, new SceneObject("Voice").AddComponent<MicroInput>().sensitivity, 1);
    }

    [Fact]
    public void SilenceDuringTheShoutLeavesTheSensitivityAndSaysSo()
    {
        game.StepSeconds(0.2f);
        panel.StartAuto();

        game.StepSeconds(MicroCalibrationPanel.AutoSeconds + 0.2f);

        Assert.Equal(MicroSensitivity.Default, panel.Sensitivity);
        Assert.False(Prefs.HasKey(MicroSensitivity.PrefsKey));
        Assert.StartsWith("Too quiet", panel.statusText!.Value);
    }

    [Fact]
    public void ClosingThePanelEndsItsRecording()
    {
        game.StepSeconds(0.2f);
        Assert.True(Microphone.IsRecording(null));

        panel.SceneObject.SetActive(false);

        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void WithoutAMicrophoneItSaysSo()
    {
        AudioSystem.For(game.World).Microphones.UseDriver(new NoMicrophone());
        game.Step();

        Assert.Equal("No microphone found", panel.statusText!.Value);
        Assert.Equal(0f, panel.levelFill!.FillAmount);
    }
}
