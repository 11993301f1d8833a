namespace Velmo.Engine.Core;

/// <summary>What the game asks of the machine it runs on; the desktop host and the headless host implement it.</summary>
public interface IPlatform
{
    string ClipboardText { get; set; }

    /// <summary>True when the system reports a network route; the game waits on it before requests.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Opens a web address in the browser; false when no browser could be started.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to close the game after this frame.</summary>
    void Quit();

    /// <summary>Keeps the screen awake while true.</summary>
    void SetScreenSaverInhibited(bool inhibited);

    void SetTargetFrameRate(int framesPerSecond);
}
