/*
 * Serves as the driver when AudioSystem is given none: with an empty device list Microphones
 * resolves no name, so Start fails before reaching Open.
 */
namespace Velmo.Engine.Audio;

/// <summary>A machine without a microphone: no devices.</summary>
public sealed class NoMicrophone : IMicrophoneDriver
{
    public IReadOnlyList<string> DeviceNames => Array.Empty<string>();

    public void GetCapabilities(string device, out int minFrequency, out int maxFrequency)
    {
        minFrequency = 0;
        maxFrequency = 0;
    }

    public IMicrophoneStream? Open(string device, int frequency) => null;

    public void Dispose()
    {
    }
}
