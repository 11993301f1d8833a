namespace BellowDash.WindowTests;

/// <summary>
/// Mono 16-bit WAV files the game loops as its microphone (<c>--mic file:PATH</c>), written once per test process
/// and shared by every test that plays one: a file rewritten under a running game would feed it a torn header.
/// </summary>
internal static class VoiceFile
{
    private const int Rate = 44100;
    private const int Seconds = 4;

    private static readonly Lazy<string> QuietFile = new(() => Write("quiet", shouts: false));
    private static readonly Lazy<string> ShoutsFile = new(() => Write("shouts", shouts: true));

    /// <summary>Faint noise, far below a jump.</summary>
    public static string Quiet => QuietFile.Value;

    /// <summary>The faint noise with a short loud buzz every 0.8 s, each of which makes the runner jump.</summary>
    public static string Shouts => ShoutsFile.Value;

    private static string Write(string name, bool shouts)
    {
        // One file per test process: another run on the same machine must not rewrite it under a running game.
        var path = Path.Combine(Path.GetTempPath(), $"bellowdash-{name}-{Environment.ProcessId}.wav");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + Rate * Seconds * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(Rate);
        writer.Write(Rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(Rate * Seconds * 2);
        var random = new Random(7);
        for (var i = 0; i < Rate * Seconds; i++)
        {
            var inShout = shouts && i % (Rate * 8 / 10) < Rate * 22 / 100;
            writer.Write(inShout ? (short)((i / 40) % 2 == 0 ? 14000 : -14000) : (short)random.Next(-40, 41));
        }

        return path;
    }
}
