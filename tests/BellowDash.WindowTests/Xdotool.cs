using System.Diagnostics;
using System.Globalization;

namespace BellowDash.WindowTests;

/// <summary>Moves and presses the X pointer over the game window, as a player's mouse would.</summary>
public static class Xdotool
{
    public static string GameWindow() => Run("search", "--sync", "--onlyvisible", "--name", "^Bellow Dash$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Puts the pointer on a window pixel (relative to the window's top-left).</summary>
    public static void MoveTo(string window, int x, int y) => Run("mousemove", "--sync", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public static void Press() => Run("mousedown", "1");

    public static void Release() => Run("mouseup", "1");

    public static void Click() => Run("click", "1");

    /// <summary>Presses and releases one key, by its X name ("F11").</summary>
    public static void Key(string name) => Run("key", name);

    /// <summary>The size of the X screen in pixels.</summary>
    public static (int Width, int Height) DisplaySize()
    {
        var parts = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Types <paramref name="text"/> into the focused window, key by key.</summary>
    public static void Type(string text) => Run("type", "--delay", "60", text);

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {error}");
        }

        return output;
    }
}
