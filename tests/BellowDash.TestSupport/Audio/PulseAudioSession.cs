using System.Diagnostics;

namespace BellowDash.TestSupport.Audio;

/// <summary>
/// The one private PulseAudio server a test collection shares (a collection fixture), made the default sound
/// device of the test process itself. Where no server can run here it starts none, and the collection's tests
/// skip with <see cref="Unavailable"/>.
/// </summary>
public sealed class PulseAudioSession : IDisposable
{
    private readonly PulseAudioServer? server;

    public PulseAudioSession()
    {
        if (Unavailable is not null)
        {
            return;
        }

        server = PulseAudioServer.Start();
        server.UseInThisProcess();
    }

    /// <summary>Null when the session's server and espeak-ng (the tests' voice) can run here; otherwise why not.</summary>
    public static string? Unavailable => PulseAudioServer.Unavailable("espeak-ng");

    /// <summary>Plays a file into the null sink; the returned process ends when the file has been played.</summary>
    public Process Play(string wavPath) => Server.Play(wavPath);

    public Process Run(string program, params string[] arguments) => Server.Run(program, arguments);

    public void Dispose() => server?.Dispose();

    private PulseAudioServer Server =>
        server ?? throw new InvalidOperationException($"No PulseAudio server runs here: {Unavailable}");
}
