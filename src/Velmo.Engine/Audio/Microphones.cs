using Velmo.Engine.Core;

namespace Velmo.Engine.Audio;

/// <summary>
/// Records microphones into clips. A device name of null or "" means the default device (the driver's first).
/// Recording writes into a clip of a fixed length, wrapping round when looping; the write position says where
/// the newest audio ends. A recording that delivers nothing for too long (a device that never starts, or one
/// unplugged mid-way) is ended and reported once in the log and in <see cref="LastFailure"/>, so callers see
/// "not recording" instead of waiting for ever.
/// </summary>
public sealed class Microphones
{
    private readonly List<MicrophoneRecording> recordings = new();
    private AudioClip? spareClip;
    private double now;

    internal Microphones(IMicrophoneDriver driver) => Driver = driver;

    public IMicrophoneDriver Driver { get; private set; }

    /// <summary>
    /// How long a new recording may wait for its first sample. Capture through a desktop sound server took up to
    /// 1.7 s to deliver its first samples, so this leaves room for a slow start.
    /// </summary>
    public float StartTimeoutSeconds { get; set; } = 5f;

    /// <summary>How long a recording that has delivered may then go without a sample: a live device never pauses this long.</summary>
    public float SilenceTimeoutSeconds { get; set; } = 3f;

    /// <summary>What went wrong with the last recording that failed, or null.</summary>
    public string? LastFailure { get; private set; }

    public IReadOnlyList<string> Devices => Driver.DeviceNames;

    /// <summary>Ends all recordings and records from <paramref name="driver"/> from now on; the old driver is disposed.</summary>
    public void UseDriver(IMicrophoneDriver driver)
    {
        EndAll();
        Driver.Dispose();
        Driver = driver;
        LastFailure = null;
    }

    public void GetDeviceCaps(string? device, out int minFrequency, out int maxFrequency)
    {
        minFrequency = 0;
        maxFrequency = 0;
        var name = Resolve(device);
        if (name is not null)
        {
            Driver.GetCapabilities(name, out minFrequency, out maxFrequency);
        }
    }

    /// <summary>Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds; null when the device is missing or will not open.</summary>
    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
    {
        var name = Resolve(device);
        if (name is null)
        {
            Fail($"No microphone named \"{device}\".");
            return null;
        }

        if (lengthSec < 1 || frequency < 1)
        {
            Fail($"A recording needs at least 1 s and 1 Hz, not {lengthSec} s at {frequency} Hz.");
            return null;
        }

        End(name);
        var stream = Driver.Open(name, frequency);
        if (stream is null)
        {
            Fail($"The microphone \"{name}\" could not be opened at {frequency} Hz.");
            return null;
        }

        var clip = TakeSpareClip(lengthSec * frequency, frequency) ?? AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        recordings.Add(new MicrophoneRecording(name, stream, clip, loop, now));
        LastFailure = null;
        return clip;
    }

    public void End(string? device)
    {
        var recording = Find(device);
        if (recording is not null)
        {
            recordings.Remove(recording);
            recording.Dispose();
            spareClip = recording.Clip;
        }
    }

    // The game restarts the microphone at every reset and continue; reusing the last clip of the same size keeps
    // each restart from allocating seconds of samples.
    private AudioClip? TakeSpareClip(int samples, int frequency)
    {
        var clip = spareClip;
        spareClip = null;
        if (clip is null || clip.Samples != samples || clip.Frequency != frequency || clip.Channels != 1 || clip.Recording is not null)
        {
            return null;
        }

        clip.Clear();
        return clip;
    }

    public bool IsRecording(string? device) => Find(device) is not null;

    /// <summary>The clip a running recording writes into, so several sources can listen to one capture; null when not recording.</summary>
    public AudioClip? GetClip(string? device) => Find(device)?.Clip;

    /// <summary>Whether the device's recording has delivered any sample yet.</summary>
    public bool HasSamples(string? device) => Find(device)?.SamplesReceived > 0;

    /// <summary>The write position in the recording's clip, in samples; 0 when not recording.</summary>
    public int GetPosition(string? device) => Find(device)?.Position ?? 0;

    internal void Update(double realtimeSeconds)
    {
        now = realtimeSeconds;
        for (var i = recordings.Count - 1; i >= 0; i--)
        {
            var recording = recordings[i];
            recording.Pull(now);
            if (recording.IsFull)
            {
                End(recording.Device);
            }
            else
            {
                var started = recording.SamplesReceived > 0;
                var timeout = started ? SilenceTimeoutSeconds : StartTimeoutSeconds;
                if (now - recording.LastSampleAt > timeout)
                {
                    var what = started ? "stopped delivering samples" : "delivered no samples";
                    Fail($"The microphone \"{recording.Device}\" {what} for {timeout:0.#} s; the recording was ended.");
                    End(recording.Device);
                }
            }
        }
    }

    internal void EndAll()
    {
        foreach (var recording in recordings)
        {
            recording.Dispose();
        }

        recordings.Clear();
    }

    // A named device is found even when it has left the device list, so an unplugged device's recording can still
    // be read out and ended.
    private MicrophoneRecording? Find(string? device)
    {
        var name = string.IsNullOrEmpty(device) ? Resolve(device) : device;
        foreach (var recording in recordings)
        {
            if (recording.Device == name)
            {
                return recording;
            }
        }

        return null;
    }

    private string? Resolve(string? device)
    {
        var names = Driver.DeviceNames;
        if (string.IsNullOrEmpty(device))
        {
            return names.Count > 0 ? names[0] : null;
        }

        foreach (var name in names)
        {
            if (name == device)
            {
                return name;
            }
        }

        return null;
    }

    private void Fail(string message)
    {
        LastFailure = message;
        Log.Error(message);
    }
}
