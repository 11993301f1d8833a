/*
 * Resolves SDL functions by name when the type is initialized and wraps them in managed methods
 * that test the pointer before calling it. Load walks the paths from NativeLibraryFiles, and
 * Export turns the resulting handle into addresses kept in static fields. A missing library or
 * export therefore surfaces as false, null or no effect instead of an exception. Callers build
 * their fallbacks on that: DesktopPlatform uses its own clipboard copy, and PointerWatch.TryStart
 * returns null so that the mouse is polled.
 */
using System.Runtime.InteropServices;

namespace Velmo.Engine.Desktop.Native;

/// <summary>
/// The few SDL calls MonoGame does not expose (clipboard, screen saver), bound to the SDL library MonoGame
/// already loaded. Every call is a no-op when the library cannot be found.
/// </summary>
internal static unsafe class Sdl
{
    /// <summary>
    /// Has to stay above the function pointers: static initializers run in textual order, and
    /// Export reads this field, which would still be 0 if it were assigned later.
    /// </summary>
    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> DisableScreenSaverFn = (delegate* unmanaged<void>)Export("SDL_DisableScreenSaver");
    private static readonly delegate* unmanaged<void> EnableScreenSaverFn = (delegate* unmanaged<void>)Export("SDL_EnableScreenSaver");
    private static readonly delegate* unmanaged<byte*, int> SetClipboardTextFn = (delegate* unmanaged<byte*, int>)Export("SDL_SetClipboardText");
    private static readonly delegate* unmanaged<byte*> GetClipboardTextFn = (delegate* unmanaged<byte*>)Export("SDL_GetClipboardText");
    private static readonly delegate* unmanaged<void*, void> FreeFn = (delegate* unmanaged<void*, void>)Export("SDL_free");
    private static readonly delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void> AddEventWatchFn =
        (delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void>)Export("SDL_AddEventWatch");
    private static readonly delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void> DelEventWatchFn =
        (delegate* unmanaged<delegate* unmanaged<nint, byte*, int>, nint, void>)Export("SDL_DelEventWatch");

    private static readonly delegate* unmanaged<void*, int, int, int, int, uint, nint> CreateSurfaceFromFn =
        (delegate* unmanaged<void*, int, int, int, int, uint, nint>)Export("SDL_CreateRGBSurfaceWithFormatFrom");
    private static readonly delegate* unmanaged<nint, nint, void> SetWindowIconFn = (delegate* unmanaged<nint, nint, void>)Export("SDL_SetWindowIcon");
    private static readonly delegate* unmanaged<nint, void> FreeSurfaceFn = (delegate* unmanaged<nint, void>)Export("SDL_FreeSurface");

    /// <summary>SDL_PIXELFORMAT_RGBA32 on a little-endian machine: bytes R, G, B, A in memory order.</summary>
    private const uint PixelFormatRgba32 = 0x16762004;

    public static bool IsAvailable => Library != 0;

    /// <summary>Gives <paramref name="window"/> an icon from straight RGBA bytes; SDL keeps its own copy.</summary>
    public static bool SetWindowIcon(nint window, int width, int height, byte[] rgba)
    {
        // FreeSurfaceFn is required up front so that no surface is created that could not be
        // released.
        if (CreateSurfaceFromFn == null || SetWindowIconFn == null || FreeSurfaceFn == null || window == 0 || !BitConverter.IsLittleEndian)
        {
            return false;
        }

        fixed (byte* pixels = rgba)
        {
            // The surface refers to the pinned array instead of copying it, so it must be freed
            // before the fixed block ends. Rows are width * 4 bytes apart, 256 for a 64-pixel
            // icon, and rgba must hold height such rows.
            var surface = CreateSurfaceFromFn(pixels, width, height, 32, width * 4, PixelFormatRgba32);
            if (surface == 0)
            {
                return false;
            }

            SetWindowIconFn(window, surface);
            FreeSurfaceFn(surface);
            return true;
        }
    }

    public static void SetScreenSaverEnabled(bool enabled)
    {
        var fn = enabled ? EnableScreenSaverFn : DisableScreenSaverFn;
        if (fn != null)
        {
            fn();
        }
    }

    public static string? GetClipboardText()
    {
        if (GetClipboardTextFn == null)
        {
            return null;
        }

        var text = GetClipboardTextFn();
        if (text == null)
        {
            return null;
        }

        // SDL allocates the text and leaves freeing to the caller; the finally block returns it to
        // SDL's own allocator even if decoding throws.
        try
        {
            return Marshal.PtrToStringUTF8((nint)text);
        }
        finally
        {
            if (FreeFn != null)
            {
                FreeFn(text);
            }
        }
    }

    public static bool SetClipboardText(string text)
    {
        if (SetClipboardTextFn == null)
        {
            return false;
        }

        // SDL reads up to a zero byte, which GetBytes does not add by itself: "é" is sent as C3 A9
        // 00.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            // SDL returns 0 on success; false makes DesktopPlatform try TextCopy.
            return SetClipboardTextFn(p) == 0;
        }
    }

    /// <summary>
    /// Calls <paramref name="watch"/> with <paramref name="userData"/> and every event SDL queues (raw SDL_Event bytes);
    /// false without SDL.
    /// </summary>
    public static bool AddEventWatch(delegate* unmanaged<nint, byte*, int> watch, nint userData)
    {
        if (AddEventWatchFn == null)
        {
            return false;
        }

        AddEventWatchFn(watch, userData);
        return true;
    }

    /// <summary>Removes the watch added with the same <paramref name="watch"/> and <paramref name="userData"/>.</summary>
    public static void DelEventWatch(delegate* unmanaged<nint, byte*, int> watch, nint userData)
    {
        // SDL matches on both values, so they must equal those given to AddEventWatch.
        // PointerWatch frees its handle only after this call.
        if (DelEventWatchFn != null)
        {
            DelEventWatchFn(watch, userData);
        }
    }

    private static nint Load()
    {
        foreach (var candidate in NativeLibraryFiles.Candidates(NativeLibraryKind.Sdl))
        {
            // TryLoad reports failure instead of throwing, so the search moves on to the next
            // path. The handle stays loaded because the function pointers lead into it.
            if (NativeLibrary.TryLoad(candidate, out var handle))
            {
                return handle;
            }
        }

        return 0;
    }

    /// <summary>
    /// A result of 0 becomes the null function pointer that the wrappers test for.
    /// </summary>
    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;
}
