using System.Diagnostics;

namespace BellowDash.WindowTests;

/// <summary>
/// An Xvfb display of a chosen size, made the process's DISPLAY while it lives, so windows larger than the test
/// run's own display (2560×1080 under a 1280×720 xvfb-run) can be opened and clicked. Window tests run one at a time.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;
    private readonly string? previous = Environment.GetEnvironmentVariable("DISPLAY");

    public VirtualDisplay(int width, int height)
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
        Environment.SetEnvironmentVariable("DISPLAY", Name);
    }

    public string Name { get; }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", previous);
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }
}
