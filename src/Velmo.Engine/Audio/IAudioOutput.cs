namespace Velmo.Engine.Audio;

/// <summary>Where the mixed sound goes: a sound card, or nowhere (then time alone drives the sources).</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second of the mix.</summary>
    int SampleRate { get; }

    /// <summary>
    /// Called at the start of every frame: renders as much of the mix as the output needs now (a device: enough
    /// to keep its queue full; no device: as long as the frame lasted).
    /// </summary>
    void Pump(AudioMixer mixer, float unscaledDeltaSeconds);
}
