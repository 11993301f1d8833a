namespace BellowDash.WindowTests;

/// <summary>What a window test needs from the machine: an X display, and xdotool for pointer tests.</summary>
public static class WindowEnvironment
{
    public static string? MissingReason()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No X display (DISPLAY is unset): window tests run under xvfb-run.";
        }

        return null;
    }

    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
