using System.Runtime.InteropServices;

namespace Velmo.Engine.Desktop.Native;

/// <summary>
/// The native libraries we bind by name ourselves, beside MonoGame's own bindings: SDL for the window's extras and
/// OpenAL Soft for capture. MonoGame's packages name them differently on each system; a published build lays them
/// beside the executable, a plain build under runtimes/{rid}/native/.
/// </summary>
public static class NativeLibraryFiles
{
    /// <summary>The file the packages ship for <paramref name="library"/> on <paramref name="system"/>.</summary>
    public static string Shipped(NativeLibraryKind library, OSPlatform system) => (library, Family(system)) switch
    {
        (NativeLibraryKind.Sdl, Os.Windows) => "SDL2.dll",
        (NativeLibraryKind.Sdl, Os.MacOS) => "libSDL2-2.0.0.dylib",
        (NativeLibraryKind.Sdl, _) => "libSDL2-2.0.so.0",
        (NativeLibraryKind.OpenAl, Os.Windows) => "openal.dll",
        (NativeLibraryKind.OpenAl, Os.MacOS) => "libopenal.dylib",
        _ => "libopenal.so",
    };

    /// <summary>Where to look on this machine, in order: beside the executable, the build output's runtimes folder, then the system's.</summary>
    public static IEnumerable<string> Candidates(NativeLibraryKind library)
    {
        var system = Current;
        var file = Shipped(library, system);
        yield return Path.Combine(AppContext.BaseDirectory, file);
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", BuildOutputRid(system), "native", file);
        foreach (var name in SystemNames(library, system))
        {
            yield return name;
        }
    }

    private static OSPlatform Current =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    private static IEnumerable<string> SystemNames(NativeLibraryKind library, OSPlatform system) => (library, Family(system)) switch
    {
        (NativeLibraryKind.OpenAl, Os.Windows) => new[] { "soft_oal.dll", "OpenAL32.dll" },
        (NativeLibraryKind.OpenAl, Os.MacOS) => new[] { "libopenal.1.dylib" },
        (NativeLibraryKind.OpenAl, _) => new[] { "libopenal.so.1" },
        _ => new[] { Shipped(library, system) },
    };

    /// <summary>MonoGame's packages keep one universal macOS folder and one per architecture elsewhere.</summary>
    private static string BuildOutputRid(OSPlatform system)
    {
        var arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        return Family(system) switch
        {
            Os.Windows => $"win-{arch}",
            Os.MacOS => "osx",
            _ => $"linux-{arch}",
        };
    }

    private static Os Family(OSPlatform system) =>
        system == OSPlatform.Windows ? Os.Windows : system == OSPlatform.OSX ? Os.MacOS : Os.Linux;

    private enum Os
    {
        Windows,
        MacOS,
        Linux,
    }
}
