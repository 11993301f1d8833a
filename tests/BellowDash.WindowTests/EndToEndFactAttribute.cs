using BellowDash.TestSupport.Audio;

namespace BellowDash.WindowTests;

/// <summary>A test of the whole game: a display, xdotool, ImageMagick's import and a private PulseAudio server with espeak-ng, or it is skipped with the reason.</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        Skip = WindowEnvironment.MissingReason()
               ?? (WindowEnvironment.HasXdotool ? null : "xdotool is not installed: the test clicks through the game with it.")
               ?? (WindowEnvironment.FindOnPath("import") is null ? "ImageMagick's import is not installed: the test keeps a picture of each screen." : null)
               ?? PulseAudioServer.Unavailable("espeak-ng");
    }
}
