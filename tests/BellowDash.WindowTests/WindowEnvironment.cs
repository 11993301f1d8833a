namespace BellowDash.WindowTests;

/// <summary>What a window test needs from the machine: an X display, and Xvfb with xdotool for pointer tests.</summary>
public static class WindowEnvironment
{
    /// <summary>How to run the window tests on a machine without a display.</summary>
    public const string RunCommand = "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";

    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    public static string? MissingReason()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No X display (DISPLAY is unset): window tests run under " + RunCommand + ".";
        }

        return null;
    }

    /// <summary>
    /// Why a test that moves the pointer or types cannot run here, or null: it does so on an Xvfb display of its own
    /// (see <see cref="VirtualDisplay"/>), with xdotool.
    /// </summary>
    public static string? MissingPointerReason() =>
        MissingReason()
        ?? (HasXdotool ? null : "xdotool is not installed: pointer tests need it to click the window.")
        ?? (FindOnPath("Xvfb") is null ? "Xvfb is not installed: pointer tests click on a virtual display of their own." : null);

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
