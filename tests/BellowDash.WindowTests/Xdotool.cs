using System.Diagnostics;
using System.Globalization;

namespace BellowDash.WindowTests;

/// <summary>Moves and presses the X pointer and keys on one display, as a player's mouse and keyboard would.</summary>
public sealed class Xdotool(string display)
{
    /// <summary>
    /// The game's window; a search may catch the window of a game just ended while it goes, so it is tried again.
    /// </summary>
    public string GameWindow()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Run("search", "--sync", "--onlyvisible", "--name", "^Bellow Dash$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                Thread.Sleep(500);
            }
        }
    }

    /// <summary>Puts the pointer on a window pixel (relative to the window's top-left).</summary>
    public void MoveTo(string window, int x, int y) => Run("mousemove", "--sync", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void Press() => Run("mousedown", "1");

    public void Release() => Run("mouseup", "1");

    public void Click() => Run("click", "1");

    /// <summary>Clicks the middle of a rectangle of the window, then parks the pointer in its corner, off every widget.</summary>
    public void ClickOn(string window, PixelRect rect)
    {
        MoveTo(window, rect.CenterX, rect.CenterY);
        Click();
        MoveTo(window, 2, 2);
    }

    /// <summary>Presses and releases one key, by its X name ("F11").</summary>
    public void Key(string name) => Run("key", name);

    /// <summary>The size of the X screen in pixels.</summary>
    public (int Width, int Height) DisplaySize()
    {
        var parts = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Types <paramref name="text"/> into the focused window, key by key.</summary>
    public void Type(string text) => Run("type", "--delay", "60", text);

    /// <summary>Saves what a window shows (ImageMagick's import; "root" for the whole screen) and reads it back.</summary>
    public Screenshot Capture(string window, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var process = Start("import", "-window", window, target);
        Assert.True(process.WaitForExit(30_000), "import did not finish");
        Assert.True(process.ExitCode == 0, "import failed: " + process.StandardError.ReadToEnd());
        return Screenshot.Load(target);
    }

    private string Run(params string[] args)
    {
        using var process = Start("xdotool", args);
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

    private Process Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }
}
