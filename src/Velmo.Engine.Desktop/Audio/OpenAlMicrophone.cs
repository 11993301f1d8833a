using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// The sound card's capture devices through OpenAL. OpenAL Soft converts from whatever the device records, so
/// every rate is reported as possible (0 and 0). With a preferred device name, that device is listed as the
/// default; when it is not there, no device is listed at all, so the game says the microphone cannot be found
/// rather than listening to another one.
/// </summary>
public sealed class OpenAlMicrophone : IMicrophoneDriver
{
    /// <summary>
    /// The capture period asked for. OpenAL's backends keep at least 100 ms of ring behind it, so a slow frame
    /// still loses nothing; the sound server is asked for the same period (see <see cref="PulseLatency"/>).
    /// </summary>
    public const int CapturePeriodMilliseconds = 10;

    /// <summary>Asking OpenAL for its devices can mean a round trip to the sound server: once a second is enough.</summary>
    private static readonly TimeSpan DeviceListLifetime = TimeSpan.FromSeconds(1);

    private readonly string? preferredDevice;
    private readonly TimeProvider time;
    private long? listedAt;
    private IReadOnlyList<string> listed = Array.Empty<string>();
    private bool unavailableReported;
    private bool missingReported;

    public OpenAlMicrophone(string? preferredDevice = null, TimeProvider? time = null)
    {
        this.preferredDevice = preferredDevice;
        this.time = time ?? TimeProvider.System;
    }

    public IReadOnlyList<string> DeviceNames
    {
        get
        {
            if (listedAt is not { } at || time.GetElapsedTime(at) > DeviceListLifetime)
            {
                listed = ListDevices();
                listedAt = time.GetTimestamp();
            }

            return listed;
        }
    }

    public void GetCapabilities(string device, out int minFrequency, out int maxFrequency)
    {
        minFrequency = 0;
        maxFrequency = 0;
    }

    public IMicrophoneStream? Open(string device, int frequency)
    {
        var bufferSamples = frequency * CapturePeriodMilliseconds / 1000;
        IntPtr handle;
        using (PulseLatency.Request(CapturePeriodMilliseconds))
        {
            handle = OpenAlNative.CaptureOpenDevice(device, (uint)frequency, OpenAlNative.FormatMono16, bufferSamples);
        }

        if (handle == IntPtr.Zero)
        {
            return null;
        }

        OpenAlNative.CaptureStart(handle);
        return new OpenAlCaptureStream(handle);
    }

    public void Dispose()
    {
    }

    private IReadOnlyList<string> ListDevices()
    {
        List<string> names;
        string? systemDefault;
        try
        {
            names = OpenAlNative.ReadList(OpenAlNative.GetString(IntPtr.Zero, OpenAlNative.CaptureDeviceSpecifier));
            var pointer = OpenAlNative.GetString(IntPtr.Zero, OpenAlNative.CaptureDefaultDeviceSpecifier);
            systemDefault = pointer == IntPtr.Zero ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(pointer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!unavailableReported)
            {
                unavailableReported = true;
                Log.Error($"OpenAL is not available, so there is no microphone: {e.Message}");
            }

            return Array.Empty<string>();
        }

        if (preferredDevice is not null)
        {
            if (names.Contains(preferredDevice))
            {
                return new[] { preferredDevice };
            }

            if (!missingReported)
            {
                missingReported = true;
                Log.Error($"There is no capture device named \"{preferredDevice}\". The devices are: "
                          + (names.Count == 0 ? "none" : string.Join(", ", names.Select(n => $"\"{n}\""))) + ".");
            }

            return Array.Empty<string>();
        }

        if (systemDefault is not null && names.Remove(systemDefault))
        {
            names.Insert(0, systemDefault);
        }

        return names;
    }
}
