/*
 * Binds the ALC capture functions and turns their raw results into managed values. The static
 * constructor registers a resolver, which the runtime consults when it first needs the library
 * behind a DllImport. Callers list device names through GetString and ReadList, then open, start,
 * sample, stop and close a capture device in that order.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Velmo.Engine.Desktop.Native;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// The few ALC capture calls we need, bound to the OpenAL Soft library that MonoGame ships beside the game
/// (the system's libopenal when that one is missing).
/// </summary>
internal static class OpenAlNative
{
    public const int CaptureDeviceSpecifier = 0x310;
    public const int CaptureDefaultDeviceSpecifier = 0x311;
    public const int CaptureSampleCount = 0x312;
    public const int FormatMono16 = 0x1101;

    private const string Library = "openal";

    /// <summary>
    /// Runs before the first call into this class, so the resolver is in place when the library is
    /// looked up. An assembly accepts only one resolver; a second registration throws.
    /// </summary>
    static OpenAlNative() => NativeLibrary.SetDllImportResolver(typeof(OpenAlNative).Assembly, Resolve);

    [DllImport(Library, EntryPoint = "alcGetString")]
    public static extern IntPtr GetString(IntPtr device, int parameter);

    [DllImport(Library, EntryPoint = "alcCaptureOpenDevice")]
    public static extern IntPtr CaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string? name, uint frequency, int format, int bufferSize);

    [DllImport(Library, EntryPoint = "alcCaptureCloseDevice")]
    public static extern byte CaptureCloseDevice(IntPtr device);

    [DllImport(Library, EntryPoint = "alcCaptureStart")]
    public static extern void CaptureStart(IntPtr device);

    [DllImport(Library, EntryPoint = "alcCaptureStop")]
    public static extern void CaptureStop(IntPtr device);

    /// <summary>
    /// The count is in samples, not bytes, and must exceed neither the samples waiting nor the
    /// array's length.
    /// </summary>
    [DllImport(Library, EntryPoint = "alcCaptureSamples")]
    public static extern void CaptureSamples(IntPtr device, [Out] short[] buffer, int samples);

    [DllImport(Library, EntryPoint = "alcGetIntegerv")]
    public static extern void GetIntegerv(IntPtr device, int parameter, int size, out int data);

    [DllImport(Library, EntryPoint = "alcGetError")]
    public static extern int GetError(IntPtr device);

    /// <summary>A NUL-separated list ending in a double NUL, as ALC returns device names.</summary>
    public static List<string> ReadList(IntPtr list)
    {
        var names = new List<string>();
        if (list == IntPtr.Zero)
        {
            return names;
        }

        var at = list;
        while (Marshal.ReadByte(at) != 0)
        {
            var name = Marshal.PtrToStringUTF8(at) ?? string.Empty;
            names.Add(name);
            // Steps by encoded bytes plus the NUL, since a non-ASCII name has more bytes than
            // characters. For "Mic", "USB" the reads start at offsets 0 and 4, and the empty entry
            // at 8 ends the loop.
            at += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }

        return names;
    }

    public static int AvailableSamples(IntPtr device)
    {
        GetIntegerv(device, CaptureSampleCount, 1, out var count);
        return count;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        // The resolver is asked about the whole assembly's imports; zero hands other names back to
        // the runtime's normal search.
        if (name != Library)
        {
            return IntPtr.Zero;
        }

        foreach (var candidate in NativeLibraryFiles.Candidates(NativeLibraryKind.OpenAl))
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
