using System.Diagnostics;
using System.Net.NetworkInformation;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Native;

namespace Velmo.Engine.Desktop.Hosting;

/// <summary>The machine as the game sees it from a desktop window: clipboard, browser, screen saver, frame rate.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private static readonly string[] OpenableSchemes = { "http", "https", "mailto" };

    /// <summary>How long a click waits to hear whether the opener failed at once.</summary>
    private const int OpenerVerdictMilliseconds = 250;

    private string fallbackClipboard = string.Empty;

    /// <summary>Raised when the game asks for a frame rate; the window applies it.</summary>
    public event Action<int>? TargetFrameRateChanged;

    public bool QuitRequested { get; private set; }

    public int TargetFrameRate { get; private set; } = 60;

    public bool ScreenSaverInhibited { get; private set; }

    public string ClipboardText
    {
        get => Sdl.GetClipboardText() ?? fallbackClipboard;
        set
        {
            fallbackClipboard = value ?? string.Empty;
            if (!Sdl.SetClipboardText(fallbackClipboard))
            {
                TrySetWithTextCopy(fallbackClipboard);
            }
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Opens a web or mail address in the user's browser; anything else (files, programs) is refused. False when no
    /// opener could be started, or it gave up at once (no browser set).
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"Not opening '{url}': only web and mail addresses are opened.");
            return false;
        }

        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                start.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var opener = Process.Start(start);
            if (opener is null)
            {
                return OperatingSystem.IsWindows();
            }

            // An opener that finds no browser ends at once with an error; one that found it goes on or ends well.
            if (opener.WaitForExit(OpenerVerdictMilliseconds) && opener.ExitCode != 0)
            {
                Log.Warning($"Could not open '{uri.AbsoluteUri}': the opener ended with code {opener.ExitCode}.");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    public void SetScreenSaverInhibited(bool inhibited)
    {
        ScreenSaverInhibited = inhibited;
        Sdl.SetScreenSaverEnabled(!inhibited);
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        TargetFrameRate = framesPerSecond;
        TargetFrameRateChanged?.Invoke(framesPerSecond);
    }

    private static void TrySetWithTextCopy(string text)
    {
        try
        {
            TextCopy.ClipboardService.SetText(text);
        }
        catch (Exception e)
        {
            Log.Warning($"Clipboard unavailable: {e.Message}");
        }
    }
}
