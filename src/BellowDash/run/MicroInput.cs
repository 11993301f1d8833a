using Velmo.Common;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.InGame.Manager;

namespace Velmo.InGame;

/// <summary>
/// The voice control. During a run it records the default microphone into a short looping clip that the audio
/// source on this object plays (routed so it is never heard), and each frame it turns the newest audio into the
/// loudness, RMS, decibel and pitch values and hands the loudness to <see cref="OnMicroInput"/>. A reset or a
/// continue recreates the microphone at least 0.5 s of game time later.
/// </summary>
public class MicroInput : Component
{
    public const int QSamples = 1024;
    public const float RefValue = 0.1f;
    public const float Threshold = 0.02f;
    public const string MissingMicrophoneText = "The microphone cannot be found. The game will now quit.";

    private const int LoudnessSamples = 256;
    private const float RestartDelaySeconds = 0.5f;
    private const int PreferredRate = 44100;

    public static Action<float>? OnMicroInput;

    public float sensitivity = MicroSensitivity.Default;

    private float[] samples = Array.Empty<float>();
    private float[] spectrum = Array.Empty<float>();
    private float[] loudnessSamples = Array.Empty<float>();
    private float _fSample;
    private bool microphoneListenerOn;
    private AudioSource? audioSource;
    private float timeSinceRestart;
    private bool waitingForFirstSamples;

    public float RmsValue { get; private set; }

    public float Loudness { get; private set; }

    public float DbValue { get; private set; } = VoiceAnalysis.DbFloor;

    public float PitchValue { get; private set; }

    public bool IsListening => microphoneListenerOn;

    public void StartMicrophoneListener()
    {
        microphoneListenerOn = true;
        ResetMicrophoneListener();
    }

    public void StopMicrophoneListener()
    {
        microphoneListenerOn = false;
        waitingForFirstSamples = false;
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.Clip = null;
        }

        Microphone.End(null);
    }

    public void ResetMicrophoneListener()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null)
        {
            audioSource.Clip = null;
        }

        waitingForFirstSamples = false;
        timeSinceRestart = Time.GameTime;
    }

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

        if (microphoneListenerOn && !CheckMicrophone())
        {
            return;
        }

        Analyze();
        OnMicroInput?.Invoke(Loudness);
    }

    protected override void OnDestroy()
    {
        OnMicroInput = null;
        EventManager.StopListening(InGameEventType.ResetGame, OnRestartEvent);
        EventManager.StopListening(InGameEventType.ContinueGame, OnRestartEvent);
        if (microphoneListenerOn)
        {
            Microphone.End(null);
        }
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

    /// <summary>Starts the microphone when it is due; false when there is none and the step should end here.</summary>
    private bool CheckMicrophone()
    {
        if (waitingForFirstSamples)
        {
            // The recording began on an earlier frame: play it once its first samples are in. A recording that
            // never delivers is ended by the engine after a bounded wait, and then it is started afresh below.
            if (!Microphone.IsRecording(null))
            {
                waitingForFirstSamples = false;
            }
            else
            {
                if (Microphone.GetPosition(null) > 0)
                {
                    waitingForFirstSamples = false;
                    audioSource?.Play();
                }

                return true;
            }
        }

        if (Time.GameTime - timeSinceRestart <= RestartDelaySeconds || Microphone.IsRecording(null))
        {
            return true;
        }

        if (Microphone.Devices.Count == 0)
        {
            GlobalManagerTable.PopupController?.OpenPopUp(
                Key.Popup.SimpleNotice,
                new SimpleNoticeData { content = MissingMicrophoneText, okayAction = Application.Quit });
            Time.TimeScale = 0f;
            return false;
        }

        Microphone.GetDeviceCaps(null, out var minFreq, out var maxFreq);
        Log.Info($"minFreq: {minFreq} / maxFreq: {maxFreq}");
        var rate = maxFreq == 0 || maxFreq >= PreferredRate ? PreferredRate : maxFreq;
        var clip = Microphone.Start(null, true, ConfigDataObject.Instance!.lengthSec, rate);
        audioSource = GetComponent<AudioSource>();
        if (clip is null || audioSource is null)
        {
            return true;
        }

        audioSource.Clip = clip;
        audioSource.Loop = true;
        waitingForFirstSamples = true;
        if (Microphone.GetPosition(null) > 0)
        {
            waitingForFirstSamples = false;
            audioSource.Play();
        }

        return true;
    }

    private void OnRestartEvent(EvnetParamData? data)
    {
        StopMicrophoneListener();
        StartMicrophoneListener();
    }
}
