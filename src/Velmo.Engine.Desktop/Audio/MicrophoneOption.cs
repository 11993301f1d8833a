using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// The launch option that picks the microphone: "default" (the system's default capture device),
/// "device:NAME" (that capture device only), "file:PATH" (a WAV file looped in real time) or "none". "keys" and
/// "gamepad" play with a held key or a trigger instead (the game picks them); the system's microphones stay listed.
/// </summary>
public static class MicrophoneOption
{
    public const string Usage = "default|device:NAME|file:PATH|none|keys|gamepad";

    /// <summary>Whether <paramref name="value"/> has one of the accepted forms.</summary>
    public static bool IsValid(string value) =>
        value is "default" or "none" or "keys" or "gamepad"
        || (value.StartsWith("device:", StringComparison.Ordinal) && value.Length > "device:".Length)
        || (value.StartsWith("file:", StringComparison.Ordinal) && value.Length > "file:".Length);

    /// <summary>The microphone the option names. A file that cannot be read is logged and gives no microphone.</summary>
    /// <exception cref="ArgumentException">The option has none of the accepted forms.</exception>
    public static IMicrophoneDriver CreateDriver(string value)
    {
        if (!IsValid(value))
        {
            throw new ArgumentException($"--mic takes {Usage}, not \"{value}\".", nameof(value));
        }

        if (value is "default" or "keys" or "gamepad")
        {
            return new OpenAlMicrophone();
        }

        if (value == "none")
        {
            return new NoMicrophone();
        }

        if (value.StartsWith("device:", StringComparison.Ordinal))
        {
            return new OpenAlMicrophone(value["device:".Length..]);
        }

        var path = value["file:".Length..];
        try
        {
            return new WavFileMicrophone(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"The microphone file \"{path}\" cannot be read: {e.Message}");
            return new NoMicrophone();
        }
    }
}
