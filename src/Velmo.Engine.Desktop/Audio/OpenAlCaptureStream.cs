/*
 * Drains an OpenAL capture device that was started before it was handed over: each read takes what
 * the ring holds now, without waiting, and leaves the rest for the next call. A zero handle marks
 * the stream as closed.
 */
using Velmo.Engine.Audio;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>One running OpenAL capture: 16-bit mono samples moved out of OpenAL's ring as they arrive.</summary>
internal sealed class OpenAlCaptureStream : IMicrophoneStream
{
    private readonly short[] scratch = new short[4096];
    private IntPtr device;

    public OpenAlCaptureStream(IntPtr device) => this.device = device;

    /// <summary>Samples waiting in OpenAL's ring now.</summary>
    public int Available => device == IntPtr.Zero ? 0 : OpenAlNative.AvailableSamples(device);

    public int Read(Span<float> destination, double realtimeSeconds)
    {
        if (device == IntPtr.Zero)
        {
            return 0;
        }

        // The smallest bound wins: with 5000 samples waiting and room for 6000, this call returns
        // 4096 and 904 stay in the ring.
        var count = Math.Min(Math.Min(Available, destination.Length), scratch.Length);
        if (count <= 0)
        {
            return 0;
        }

        OpenAlNative.CaptureSamples(device, scratch, count);
        for (var i = 0; i < count; i++)
        {
            destination[i] = scratch[i] / 32768f;
        }

        return count;
    }

    public void Dispose()
    {
        if (device == IntPtr.Zero)
        {
            return;
        }

        OpenAlNative.CaptureStop(device);
        OpenAlNative.CaptureCloseDevice(device);
        // Makes a second Dispose do nothing and later reads return 0.
        device = IntPtr.Zero;
    }
}
