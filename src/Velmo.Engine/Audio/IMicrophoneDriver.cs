namespace Velmo.Engine.Audio;

/// <summary>A kind of microphone: the sound card's capture devices, a file played as if spoken, or a script.</summary>
public interface IMicrophoneDriver : IDisposable
{
    /// <summary>Device names, the default device first; empty when there is no microphone at all.</summary>
    IReadOnlyList<string> DeviceNames { get; }

    /// <summary>The sample rates the device records at; 0 and 0 mean any rate.</summary>
    void GetCapabilities(string device, out int minFrequency, out int maxFrequency);

    /// <summary>Starts capturing mono audio at <paramref name="frequency"/>; null when the device cannot be opened.</summary>
    IMicrophoneStream? Open(string device, int frequency);
}
