using Velmo.Engine.Core;

namespace Velmo.Engine.Audio;

/// <summary>
/// Plays one clip at a time: volume, pitch, loop, play and stop, and where it is in the clip. The audio system
/// advances it as the output consumes sound (headless: as the frame clock runs). A source playing a clip that a
/// microphone is recording into stays on the recording's write head, so what it "plays" is always the newest
/// audio. A source with <see cref="OutputAudible"/> off still plays and can be analysed but is never mixed into
/// what the speakers get.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly SpectrumAnalyzer spectrum = new();
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private AudioSystem? system;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Off routes the source to analysis only: it plays, but nothing of it reaches the speakers.</summary>
    public bool OutputAudible { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(Position / clip.Frequency);
        set => Position = clip is null ? 0 : Math.Clamp(value, 0f, clip.Length) * clip.Frequency;
    }

    /// <summary>Sample frames into the clip.</summary>
    public int TimeSamples
    {
        get => (int)Position;
        set => Position = clip is null ? 0 : Math.Clamp(value, 0, clip.Samples);
    }

    /// <summary>The play head in clip frames, fractional when the pitch or the rates differ.</summary>
    internal double Position { get; set; }

    /// <summary>Starts the clip from the beginning (from the newest audio for a recording clip).</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        Position = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the source's latest output at the output rate, oldest first, volume
    /// applied; silence when it is not playing.
    /// </summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        var current = clip;
        if (!IsPlaying || current is null)
        {
            samples.Clear();
            return;
        }

        var head = PlayHead(current);
        var step = Step(current, OutputRate);
        var wrap = Loop || current.Recording is not null;
        if (step == 1.0 && head == Math.Floor(head))
        {
            CopyWholeFrames(current, samples, (long)head, channel, wrap);
            return;
        }

        var last = samples.Length - 1;
        for (var i = 0; i <= last; i++)
        {
            samples[i] = current.SampleAt(head - ((last - i + 1) * step), channel, wrap) * volume;
        }
    }

    /// <summary>The windowed magnitude spectrum of the latest output: see <see cref="SpectrumAnalyzer"/>.</summary>
    public void GetSpectrumData(Span<float> bins, int channel, FftWindow window) => spectrum.Analyze(this, bins, channel, window);

    protected override void OnEnable()
    {
        system = AudioSystem.For(World.Current);
        system.Register(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
    }

    /// <summary>Clip frames advanced per output frame.</summary>
    internal double Step(AudioClip current, int outputRate) => (double)pitch * current.Frequency / outputRate;

    /// <summary>Where the source reads now; a recording clip is read at its write head.</summary>
    internal double PlayHead(AudioClip current)
    {
        var recording = current.Recording;
        return recording is null ? Position : recording.Position;
    }

    /// <summary>Mixes this source's next frames into an interleaved stereo buffer and advances it.</summary>
    internal void MixInto(Span<float> stereo, int outputRate)
    {
        var current = clip;
        if (!IsPlaying || current is null)
        {
            return;
        }

        var frames = stereo.Length / 2;
        if (current.Recording is { } recording)
        {
            // The write head moves with the capture, not with the output; only follow it.
            Position = recording.Position;
            if (OutputAudible)
            {
                var head = Position - (frames * Step(current, outputRate));
                MixFrames(current, stereo, head, outputRate, frames, wrap: true);
            }

            return;
        }

        var step = Step(current, outputRate);
        var length = current.Samples;
        var position = Position;
        var written = 0;
        while (written < frames)
        {
            var left = Loop ? frames - written : Math.Min(frames - written, FramesUntilEnd(position, step, length));
            if (left <= 0)
            {
                IsPlaying = false;
                Position = 0;
                return;
            }

            if (OutputAudible)
            {
                MixFrames(current, stereo.Slice(written * 2, left * 2), position, outputRate, left, Loop);
            }

            position += left * step;
            written += left;
            if (Loop && length > 0)
            {
                position %= length;
                if (position < 0)
                {
                    position += length;
                }
            }
        }

        Position = position;
        if (!Loop && FramesUntilEnd(position, step, length) <= 0)
        {
            IsPlaying = false;
            Position = 0;
        }
    }

    /// <summary>The common case of a recording at the output rate: whole frames, no interpolation.</summary>
    private void CopyWholeFrames(AudioClip current, Span<float> samples, long head, int channel, bool wrap)
    {
        var frames = current.Samples;
        var channels = current.Channels;
        var offset = Math.Min(channel, channels - 1);
        var data = current.Data;
        var frame = head - samples.Length;
        for (var i = 0; i < samples.Length; i++, frame++)
        {
            var at = frame;
            if (wrap)
            {
                at %= frames;
                if (at < 0)
                {
                    at += frames;
                }
            }
            else if (at < 0 || at >= frames)
            {
                samples[i] = 0f;
                continue;
            }

            samples[i] = data[(at * channels) + offset] * volume;
        }
    }

    private int OutputRate => (system ?? AudioSystem.For(World.Current)).OutputSampleRate;

    private static int FramesUntilEnd(double position, double step, int length)
    {
        if (step <= 0)
        {
            return int.MaxValue;
        }

        return (int)Math.Ceiling((length - position) / step);
    }

    private void MixFrames(AudioClip current, Span<float> stereo, double start, int outputRate, int frames, bool wrap)
    {
        var step = Step(current, outputRate);
        var stereoClip = current.Channels > 1;
        for (var i = 0; i < frames; i++)
        {
            var at = start + (i * step);
            var left = current.SampleAt(at, 0, wrap);
            var right = stereoClip ? current.SampleAt(at, 1, wrap) : left;
            stereo[i * 2] += left * volume;
            stereo[(i * 2) + 1] += right * volume;
        }
    }
}
