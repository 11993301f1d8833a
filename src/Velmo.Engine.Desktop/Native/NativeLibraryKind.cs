namespace Velmo.Engine.Desktop.Native;

/// <summary>The native libraries the game binds by name itself.</summary>
public enum NativeLibraryKind
{
    /// <summary>SDL 2: MonoGame's window, and the clipboard and screen-saver calls we make beside it.</summary>
    Sdl,

    /// <summary>OpenAL Soft: MonoGame's sound output, and our microphone capture.</summary>
    OpenAl,
}
