using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.InGame;

/// <summary>
/// Keeps an audio source on the live recording of the voice source in use. The run's voice input and the
/// microphone check share one recording: whoever needs it first starts it, and it stays open until the player picks
/// another device or it is ended, so a reset or a continue hears the voice again at once instead of waiting for
/// the sound server to start a new capture. A device that stops delivering or disappears is reported as
/// <see cref="VoiceRecordingState.Lost"/>, never silently replaced by another one.
/// </summary>
public sealed class VoiceRecording
{
    private const int PreferredRate = 44100;

    private readonly AudioSource source;
    private readonly int lengthSec;

    public VoiceRecording(AudioSource source, int lengthSec)
    {
        this.source = source;
        this.lengthSec = Math.Max(1, lengthSec);
    }

    /// <summary>The capture device listened to (or last tried); null when none.</summary>
    public string? Device { get; private set; }

    public VoiceRecordingState State { get; private set; } = VoiceRecordingState.Off;

    /// <summary>Unopenable and lost stay so until <see cref="Retry"/>; no device is looked at again every step.</summary>
    public bool HasFailed => State is VoiceRecordingState.Unopenable or VoiceRecordingState.Lost;

    /// <summary>Starts or joins the recording, and plays it once its first samples are in.</summary>
    public VoiceRecordingState Step()
    {
        if (HasFailed)
        {
            return State;
        }

        if (State == VoiceRecordingState.Live && source.IsPlaying)
        {
            // The run steps this every frame: while all is well it only checks that the device is still there.
            return CheckLive();
        }

        if (State is VoiceRecordingState.Starting or VoiceRecordingState.Live && CheckLive() == VoiceRecordingState.Lost)
        {
            return State;
        }

        var wanted = VoiceSources.Current()?.Name;
        if (wanted is null)
        {
            Detach();
            Device = null;
            return State = VoiceRecordingState.NoDevice;
        }

        if (Device is not null && Device != wanted)
        {
            // The player picked another device: the old capture is of no more use to anyone.
            Detach();
            Microphone.End(Device);
        }

        Device = wanted;
        var clip = Microphone.GetClip(wanted) ?? StartRecording(wanted);
        if (clip is null)
        {
            Detach();
            return State = VoiceRecordingState.Unopenable;
        }

        if (!ReferenceEquals(source.Clip, clip))
        {
            source.Stop();
            source.Clip = clip;
            source.Loop = true;
        }

        if (!source.IsPlaying && Microphone.HasSamples(wanted))
        {
            source.Play();
        }

        return State = source.IsPlaying ? VoiceRecordingState.Live : VoiceRecordingState.Starting;
    }

    /// <summary>Makes the next <see cref="Step"/> look up the source in use again, after the player picked one.</summary>
    public void Reselect()
    {
        if (State is VoiceRecordingState.Starting or VoiceRecordingState.Live)
        {
            State = VoiceRecordingState.Off;
        }
        else
        {
            Retry();
        }
    }

    /// <summary>Silences the source and leaves the recording open for the next <see cref="Step"/>.</summary>
    public void Detach()
    {
        source.Stop();
        source.Clip = null;
        if (!HasFailed)
        {
            State = VoiceRecordingState.Off;
        }
    }

    /// <summary>Silences the source and ends the recording.</summary>
    public void End()
    {
        Detach();
        if (Device is not null)
        {
            Microphone.End(Device);
        }

        Device = null;
        State = VoiceRecordingState.Off;
    }

    /// <summary>Forgets a failure, so the next <see cref="Step"/> tries the source in use again.</summary>
    public void Retry()
    {
        if (HasFailed)
        {
            Device = null;
            State = VoiceRecordingState.Off;
        }
    }

    private VoiceRecordingState CheckLive()
    {
        if (!Microphone.Devices.Contains(Device!))
        {
            return Lose($"The microphone \"{Device}\" is no longer listed.");
        }

        if (!Microphone.IsRecording(Device))
        {
            // Ended by the engine for sending nothing; it has logged why.
            return Lose(null);
        }

        return State;
    }

    private AudioClip? StartRecording(string device)
    {
        Microphone.GetDeviceCaps(device, out var minFreq, out var maxFreq);
        Log.Info($"minFreq: {minFreq} / maxFreq: {maxFreq}");
        var rate = maxFreq == 0 || maxFreq >= PreferredRate ? PreferredRate : maxFreq;
        return Microphone.Start(device, true, lengthSec, rate);
    }

    private VoiceRecordingState Lose(string? why)
    {
        if (why is not null)
        {
            Log.Error(why);
        }

        source.Stop();
        source.Clip = null;
        Microphone.End(Device);
        return State = VoiceRecordingState.Lost;
    }
}
