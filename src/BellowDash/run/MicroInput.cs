using System.Diagnostics.CodeAnalysis;
using Velmo.Common;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.InGame.Manager;
using Input = Velmo.Engine.Input.Input;
using InputKey = Velmo.Engine.Input.Key;

namespace Velmo.InGame;

/// <summary>
/// The voice control. During a run it records the microphone in use into a short looping clip that the audio
/// source on this object plays (routed so it is never heard), and each frame it turns the newest audio into the
/// loudness, RMS, decibel and pitch values and hands the loudness to <see cref="OnMicroInput"/>. A reset or a
/// continue silences the voice for 0.5 s of game time; the recording itself stays open, so the first word after
/// a continue is heard. A microphone that is missing, will not open, or stops sending sound ends the game with
/// the missing-microphone notice. When the player chose a held key or a gamepad trigger instead, no microphone is
/// opened (so none can be missing) and the held control's loudness takes the voice's place.
/// </summary>
public class MicroInput : Component
{
    public const int QSamples = 1024;
    public const float RefValue = 0.1f;
    public const float Threshold = 0.02f;
    public const string MissingMicrophoneText = "The microphone cannot be found. The game will now quit.";

    private const int LoudnessSamples = 256;
    private const float RestartDelaySeconds = 0.5f;

    private static readonly WorldLocal<Action<float>?> Listeners = new();

    public static Action<float>? OnMicroInput
    {
        get => Listeners.Value;
        set => Listeners.Value = value;
    }

    public float sensitivity = MicroSensitivity.Default;

    private float[] samples = Array.Empty<float>();
    private float[] spectrum = Array.Empty<float>();
    private float[] loudnessSamples = Array.Empty<float>();
    [SuppressMessage("Style", "IDE1006", Justification = "The field keeps its documented name.")]
    private float _fSample;
    private bool microphoneListenerOn;
    private AudioSource? audioSource;
    private VoiceRecording? recording;
    private float timeSinceRestart;
    private bool missingNoticeShown;
    private HeldLoudness? held;

    public float RmsValue { get; private set; }

    public float Loudness { get; private set; }

    public float DbValue { get; private set; } = VoiceAnalysis.DbFloor;

    public float PitchValue { get; private set; }

    public bool IsListening => microphoneListenerOn;

    /// <summary>The recording's state, for the microphone check and for tests.</summary>
    public VoiceRecordingState RecordingState => recording?.State ?? VoiceRecordingState.Off;

    public void StartMicrophoneListener()
    {
        microphoneListenerOn = true;
        ResetMicrophoneListener();
    }

    public void StopMicrophoneListener()
    {
        microphoneListenerOn = false;
        recording?.End();
    }

    /// <summary>Silences the voice and notes the time; the per-frame step listens again 0.5 s of game time later.</summary>
    public void ResetMicrophoneListener()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null)
        {
            recording ??= new VoiceRecording(audioSource, ConfigDataObject.Instance?.lengthSec ?? 1);
            recording.Detach();
        }

        timeSinceRestart = Time.GameTime;
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The parameter keeps its documented name.")]
    public void DisableSound(bool SoundOn)
    {
    }

    protected override void Awake()
    {
        sensitivity = MicroSensitivity.Load(sensitivity);
        StartMicrophoneListener();
        samples = new float[QSamples];
        spectrum = new float[QSamples];
        loudnessSamples = new float[LoudnessSamples];
        _fSample = AudioSettings.OutputSampleRate;
        EventManager.StartListening(InGameEventType.ResetGame, OnRestartEvent);
        EventManager.StartListening(InGameEventType.ContinueGame, OnRestartEvent);
    }

    protected override void Update()
    {
        var flow = InGameManagerTable.FlowManager;
        if (flow is null || flow.GameState != GameState.Game)
        {
            return;
        }

        if (VoiceSources.StandIn is { } standIn)
        {
            Hold(standIn);
        }
        else if (microphoneListenerOn && !CheckMicrophone())
        {
            return;
        }
        else
        {
            Analyze();
        }

        OnMicroInput?.Invoke(Loudness);
    }

    protected override void OnDestroy()
    {
        OnMicroInput = null;
        EventManager.StopListening(InGameEventType.ResetGame, OnRestartEvent);
        EventManager.StopListening(InGameEventType.ContinueGame, OnRestartEvent);
        recording?.End();
    }

    /// <summary>Reads the newest audio into the four values; silence while nothing plays.</summary>
    internal void Analyze()
    {
        if (audioSource is null)
        {
            Loudness = 0f;
            RmsValue = 0f;
            DbValue = VoiceAnalysis.DbFloor;
            PitchValue = 0f;
            return;
        }

        audioSource.GetOutputData(loudnessSamples, 0);
        Loudness = VoiceAnalysis.Loudness(loudnessSamples, sensitivity);

        audioSource.GetOutputData(samples, 0);
        RmsValue = VoiceAnalysis.Rms(samples);
        DbValue = VoiceAnalysis.Decibels(RmsValue, RefValue);

        audioSource.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        PitchValue = VoiceAnalysis.PeakBin(spectrum, Threshold) * (_fSample / 2) / QSamples;
    }

    /// <summary>The held control's loudness; silent, like the voice, for the restart delay after a reset or a continue.</summary>
    private void Hold(VoiceSourceKind standIn)
    {
        if (recording?.Device is not null)
        {
            recording.End();
        }

        RmsValue = 0f;
        DbValue = VoiceAnalysis.DbFloor;
        PitchValue = 0f;
        held ??= new HeldLoudness(ConfigDataObject.Instance!);
        if (Time.GameTime - timeSinceRestart <= RestartDelaySeconds)
        {
            held.Clear();
            Loudness = 0f;
            return;
        }

        Loudness = standIn == VoiceSourceKind.Gamepad
            ? held.StepTrigger(Input.GamepadTrigger, Time.DeltaTime)
            : held.StepKey(Input.GetKey(InputKey.Space) || Input.GetMouseButton(0), Time.DeltaTime);
    }

    /// <summary>Listens once the restart delay is over; false when the microphone cannot be used and the step should end here.</summary>
    private bool CheckMicrophone()
    {
        if (missingNoticeShown)
        {
            return false;
        }

        if (Time.GameTime - timeSinceRestart <= RestartDelaySeconds || recording is null)
        {
            return true;
        }

        var state = recording.Step();
        if (state is not (VoiceRecordingState.NoDevice or VoiceRecordingState.Unopenable or VoiceRecordingState.Lost))
        {
            return true;
        }

        // The cause was logged where it was found; the notice opens once, and its OK quits the game.
        if (state == VoiceRecordingState.NoDevice)
        {
            Log.Error("No microphone is listed.");
        }

        missingNoticeShown = true;
        GlobalManagerTable.PopupController?.OpenPopUp(
            Key.Popup.SimpleNotice,
            new SimpleNoticeData { content = MissingMicrophoneText, okayAction = Application.Quit });
        Time.TimeScale = 0f;
        return false;
    }

    private void OnRestartEvent(EvnetParamData? data)
    {
        microphoneListenerOn = true;
        ResetMicrophoneListener();
    }
}
