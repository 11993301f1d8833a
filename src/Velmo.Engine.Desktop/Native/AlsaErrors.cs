using System.Runtime.InteropServices;

namespace Velmo.Engine.Desktop.Native;

/// <summary>
/// ALSA prints every failed lookup of a sound card to the console, eight lines on a machine without one, before
/// OpenAL falls back. Its error handler is replaced by one that drops them; the game says once, in its own log,
/// when there is no sound output. Nothing happens where ALSA is not the sound library.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int silenced;

    /// <summary>Safe from any thread; the handler is set once.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) != 0)
        {
            return;
        }

        if (NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
    }

    // The handler is variadic in C; the arguments after the format are never read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
