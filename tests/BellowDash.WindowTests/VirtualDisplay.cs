using System.Diagnostics;

namespace BellowDash.WindowTests;

/// <summary>
/// An Xvfb display of a test's own, so its pointer, keyboard focus and screen are nobody else's while window tests
/// run side by side: a click on the shared display could land on another test's window opened on top. It also lets
/// a window larger than the test run's display (2560×1080 under a 1280×720 xvfb-run) be opened and clicked.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    public VirtualDisplay(int width = 1280, int height = 720)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start.");
        }

        Name = ":" + number.Trim();
        Input = new Xdotool(Name);
    }

    /// <summary>The X display name, for a child process's DISPLAY.</summary>
    public string Name { get; }

    /// <summary>The pointer and keyboard of this display.</summary>
    public Xdotool Input { get; }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }
}
