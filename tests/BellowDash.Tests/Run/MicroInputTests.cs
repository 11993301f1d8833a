/*
 * Tests the voice input of a run: loudness, decibels and pitch from recorded samples, the silent
 * delay after a restart, the choice of device and rate, and the notice shown when the microphone
 * fails. The constructor loads a real in-game scene with its runner switched off. Tests then set
 * the flow state to Game, queue waves on a scripted microphone and step time. Readings come from
 * the MicroInput in the scene or from its static OnMicroInput callback, which runs each frame
 * during a run. Once Game is set, the input waits half a second of game time before it records.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.Scenes;

namespace BellowDash.Tests.Run;

public sealed class MicroInputTests : IDisposable
{
    private const string TestScene = "VoiceUnderTest";
    private const int Rate = 44100;

    private readonly GameWorld game = new();
    private readonly SimpleNoticePopUp notice;

    public MicroInputTests()
    {
        // Comes from the global popups, so it is available before the test scene is loaded.
        notice = (SimpleNoticePopUp)GlobalManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.SimpleNotice)!;
        game.World.Scenes.Register(TestScene, 98, InGameScene.Build);
        game.LoadScene(TestScene);

        // These tests hold the game state by hand; a runner left in them would run off the start ground and end it.
        SceneObject.Find("Player")!.SetActive(false);
        game.Step();
    }

    private static MicroInput Voice => SceneObject.FindObjectOfType<MicroInput>()!;

    private static ConfigDataObject Config => ConfigDataObject.Instance!;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Sets the state directly instead of calling StartGame, so no title or tutorial steps have to
    /// be played through.
    /// </summary>
    private void Play() => InGameManagerTable.FlowManager!.GameState = GameState.Game;

    /// <summary>Into the run, past the restart delay and the first samples.</summary>
    private void PlayUntilListening()
    {
        Play();
        // The audio source starts playing once samples arrive, which makes it the sign that the
        // voice is being heard; the step limit turns a failure to start into a failed test.
        Assert.True(game.Host.StepUntil(() => SceneObject.FindObjectOfType<AudioSource>()!.IsPlaying, 120));
    }

    /// <summary>
    /// The RMS of a square wave equals its amplitude, so the expected readings are exact.
    /// </summary>
    private static float[] Square(float amplitude, int samples)
    {
        var wave = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            wave[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        }

        return wave;
    }

    /// <summary>
    /// For example, an amplitude of 0.25 at a sensitivity of 100 reads 25, while RmsValue stays
    /// 0.25 because sensitivity is applied only to the loudness.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f, 100f)]
    [InlineData(1f, 50f, 50f)]
    [InlineData(0.25f, 100f, 25f)]
    public void ASquareWaveGivesItsAmplitudeTimesTheSensitivity(float amplitude, float sensitivity, float expected)
    {
        Voice.sensitivity = sensitivity;
        PlayUntilListening();
        game.Microphone.Say(Square(amplitude, Rate));

        // Gives the wave time to fill the samples that are measured; a window still part silent
        // would read too low.
        game.Step(20);

        Assert.Equal(expected, Voice.Loudness, 3);
        Assert.Equal(amplitude, Voice.RmsValue, 3);
    }

    [Fact]
    public void SilenceReadsAsMinus160DecibelsAndNoPitch()
    {
        PlayUntilListening();
        game.Step(10);

        Assert.Equal(0f, Voice.Loudness);
        // Zero has no finite logarithm, so silence reads as a fixed floor instead of minus
        // infinity.
        Assert.Equal(-160f, Voice.DbValue);
        Assert.Equal(0f, Voice.PitchValue);
    }

    [Theory]
    [InlineData(220.0)]
    [InlineData(440.0)]
    [InlineData(987.0)]
    public void ASungToneGivesItsPitch(double hz)
    {
        PlayUntilListening();
        var tone = new float[Rate];
        for (var i = 0; i < tone.Length; i++)
        {
            // A pure sine has a single frequency, so the strongest one found must be the tone
            // itself.
            tone[i] = 0.4f * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        }

        game.Microphone.Say(tone);
        game.Step(20);

        Assert.InRange(Voice.PitchValue, hz - 4, hz + 4);
    }

    [Fact]
    public void TheLoudnessIsPublishedOncePerFrameOnlyDuringARun()
    {
        var calls = new List<float>();
        MicroInput.OnMicroInput += calls.Add;
        game.Step(10);
        Assert.Empty(calls);

        Play();
        game.Step(10);
        // One call for each of the ten frames, starting with the first frame of the run; after
        // GameOver the count must stand still.
        Assert.Equal(10, calls.Count);

        InGameManagerTable.FlowManager!.GameState = GameState.GameOver;
        game.Step(10);
        Assert.Equal(10, calls.Count);
    }

    [Theory]
    [InlineData(InGameEventType.ResetGame)]
    [InlineData(InGameEventType.ContinueGame)]
    public void AResetOrContinueSilencesTheVoiceForHalfASecondAndKeepsTheRecordingOpen(InGameEventType type)
    {
        PlayUntilListening();
        // Compared at the end to show that the silence does not come from closing and reopening
        // the device.
        var opened = game.Microphone.OpenCount;
        var calls = new List<float>();
        MicroInput.OnMicroInput += calls.Add;

        EventManager.TriggerEvent(type, null);
        // Two seconds of shouting outlast the silent half second, so sound is present throughout
        // and only the delay can hide it.
        game.Microphone.Say(Square(0.3f, Rate * 2));
        // Just short of the half second; the 0.04 s below brings the total to 0.52 s, just beyond
        // it.
        game.StepSeconds(0.48f);
        Assert.All(calls, loudness => Assert.Equal(0f, loudness));

        // The shout still going on is heard in the first frame after the delay: no new capture to wait for.
        game.StepSeconds(0.04f);
        Assert.True(calls[^1] > Config.jumpMinLoudness);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(opened, game.Microphone.OpenCount);
    }

    [Fact]
    public void TheRestartDelayRunsOnGameTime()
    {
        // Frozen before the run begins, so two seconds of steps add nothing to the delay. Once
        // time runs again, 0.6 s is enough to pass it.
        Time.TimeScale = 0f;
        Play();
        game.StepSeconds(2f);
        Assert.False(Microphone.IsRecording(null));

        Time.TimeScale = 1f;
        game.StepSeconds(0.6f);
        Assert.True(Microphone.IsRecording(null));
    }

    [Fact]
    public void ItRecordsTheDefaultDeviceForTheConfiguredLengthAt44100()
    {
        using var log = Log.Capture();
        PlayUntilListening();

        var clip = SceneObject.FindObjectOfType<AudioSource>()!.Clip!;
        Assert.Equal(Rate, game.Microphone.OpenedFrequency);
        Assert.Equal(Config.lengthSec, clip.Length, 3);
        // The scripted device reports 0 for both limits, and recording still opens at 44100, so a
        // zero maximum must not be taken as a cap.
        Assert.True(log.Contains("minFreq: 0 / maxFreq: 0"));
        // The source plays the recording only so that it can be measured; players must not hear
        // themselves.
        Assert.False(SceneObject.FindObjectOfType<AudioSource>()!.OutputAudible);
    }

    /// <summary>
    /// The rate is the lower of 44100 and the device's maximum: 16000 stays 16000, and 48000 is
    /// held to 44100.
    /// </summary>
    [Theory]
    [InlineData(16000, 16000)]
    [InlineData(48000, 44100)]
    public void ADeviceWithALowerTopRateIsRecordedAtThatRate(int maxRate, int expected)
    {
        var device = new ScriptedMicrophone(maxFrequency: maxRate);
        // The driver is swapped before the run starts, so the first recording already opens on
        // this device.
        AudioSystem.For(game.World).Microphones.UseDriver(device);

        PlayUntilListening();

        Assert.Equal(expected, device.OpenedFrequency);
    }

    /// <summary>
    /// Ways a microphone can fail. The first three are in place before the run starts, the last two
    /// strike once the voice is being heard.
    /// </summary>
    public enum Fault
    {
        NoDevice,
        WillNotOpen,
        NeverSends,
        StopsSending,
        Unplugged,
    }

    /// <summary>A microphone the player cannot use, however it fails, ends in the same notice, opened and logged once.</summary>
    [Theory]
    [InlineData(Fault.NoDevice, "No microphone is listed.")]
    [InlineData(Fault.WillNotOpen, "could not be opened")]
    [InlineData(Fault.NeverSends, "delivered no samples")]
    [InlineData(Fault.StopsSending, "stopped delivering samples")]
    [InlineData(Fault.Unplugged, "is no longer listed")]
    public void AMicrophoneThatCannotBeUsedOpensTheNoticeOnceAndItsOkQuits(Fault fault, string cause)
    {
        using var log = Log.Capture();
        var microphones = AudioSystem.For(game.World).Microphones;
        var opened = 0;
        // Counts openings, because IsOpen alone could not tell one opening from several.
        notice.OnOpened += _ => opened++;
        switch (fault)
        {
            case Fault.NoDevice:
                microphones.UseDriver(new NoMicrophone());
                Play();
                break;
            case Fault.WillNotOpen:
                game.Microphone.RefusesToOpen = true;
                Play();
                break;
            case Fault.NeverSends:
                game.Microphone.Stalled = true;
                Play();
                break;
            case Fault.StopsSending:
                // The device must have delivered samples first, or this would be the same case as
                // NeverSends.
                PlayUntilListening();
                game.Microphone.Stalled = true;
                break;
            case Fault.Unplugged:
                PlayUntilListening();
                game.Microphone.Unplug("Scripted Microphone");
                break;
        }

        // Covers the half-second delay and then the full start timeout, which is the longest any
        // of these faults needs to be noticed.
        game.StepSeconds(0.6f + microphones.StartTimeoutSeconds);
        Assert.True(notice.IsOpen);
        Assert.Equal("The microphone cannot be found. The game will now quit.", notice.contentText!.Value);
        Assert.Equal(0f, Time.TimeScale);

        // Further frames must neither open the notice again, nor log the cause twice, nor restart
        // the recording.
        game.StepSeconds(2f);
        Assert.Equal(1, opened);
        Assert.Single(log.Entries, e => e.Message.Contains(cause, StringComparison.Ordinal));
        // At most one, not exactly one: a fault may stop the input before it asks for the device's
        // rates.
        Assert.True(log.Entries.Count(e => e.Message.StartsWith("minFreq", StringComparison.Ordinal)) <= 1);
        Assert.False(Microphone.IsRecording(null));

        notice.okayButton!.OnClick.Invoke();
        Assert.True(game.Host.Platform.QuitRequested);
    }

    [Fact]
    public void TheMicrophonePickedInTheCheckIsRecordedAndAnUnlistedPickFallsBackToTheDefault()
    {
        game.Microphone.PlugIn("Headset");
        // Chosen before the run starts, since the device is settled when the recording opens.
        VoiceSources.Choose(new VoiceSource(VoiceSourceKind.Microphone, "Headset"));
        PlayUntilListening();
        Assert.Equal("Headset", game.Microphone.OpenedDevice);

        // Leaves the run and ends the Headset recording, so that the next run has to open a device
        // anew and look up the choice again.
        InGameManagerTable.FlowManager!.GameState = GameState.Title;
        EventManager.TriggerEvent(InGameEventType.ResetGame, null);
        Microphone.End("Headset");
        VoiceSources.Choose(new VoiceSource(VoiceSourceKind.Microphone, "Left At Work"));
        Play();
        game.StepSeconds(0.6f);

        // The stored name is not listed, so the default device is used, and that does not count as
        // a failure.
        Assert.Equal("Scripted Microphone", game.Microphone.OpenedDevice);
        Assert.False(notice.IsOpen);
    }

    [Fact]
    public void BeforeTheFirstSamplesTheVoiceReadsSilenceThenTheVoiceCounts()
    {
        game.Microphone.StartDelaySeconds = 1.5;
        var calls = new List<float>();
        MicroInput.OnMicroInput += calls.Add;
        Play();
        // The delay of 0.5 s and the device's own 1.5 s add up to 2 s, so at 1.8 s no sample has
        // arrived. The callback must still report 0 instead of leaving the caller with an old
        // value.
        game.StepSeconds(1.8f);
        Assert.All(calls, loudness => Assert.Equal(0f, loudness));
        Assert.Equal(-160f, Voice.DbValue);

        game.Microphone.Say(Square(0.3f, Rate));
        // Reaches 2.3 s in total, past both waits, so the queued shout is heard.
        game.StepSeconds(0.5f);

        Assert.True(calls[^1] > Config.jumpMinLoudness);
    }

    [Fact]
    public void LeavingTheSceneEmptiesTheCallbackAndEndsTheRecording()
    {
        PlayUntilListening();
        // Puts a listener in place, so that the null check below proves that the callback was
        // emptied.
        MicroInput.OnMicroInput += _ => { };

        SceneObject.Destroy(Voice.SceneObject);
        game.Step();

        Assert.Null(MicroInput.OnMicroInput);
        Assert.False(Microphone.IsRecording(null));
    }
}
