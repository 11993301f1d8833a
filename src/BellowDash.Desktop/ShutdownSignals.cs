using System.Runtime.InteropServices;

namespace BellowDash.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the game to end the way closing its window does: the current frame finishes,
/// the game hears that it quits, the preferences are written and the embedded backend is stopped. The runtime's
/// own handling, which would end the process at once, is cancelled.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly CancellationTokenSource requested = new();
    private readonly PosixSignalRegistration[] registrations;

    public ShutdownSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Cancelled once a signal has asked the game to end.</summary>
    public CancellationToken Token => requested.Token;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        requested.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        requested.Cancel();
    }
}
