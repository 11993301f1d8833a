using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// Sets up a desktop world's sound: the sound card (or the clock when there is none or none is wanted) and the
/// chosen microphone. Call it before the first scene loads, so no source meets a world without it.
/// </summary>
public static class DesktopAudio
{
    /// <param name="microphoneOption">The --mic value; see <see cref="MicrophoneOption"/>.</param>
    /// <param name="soundCard">False keeps the speakers out of it (headless runs): time alone drives the sources.</param>
    public static AudioSystem Install(World world, string microphoneOption = "default", bool soundCard = true)
    {
        Native.AlsaErrors.Silence();
        var output = (soundCard ? MonoGameAudioOutput.TryCreate() : null) as IAudioOutput ?? new ClockedAudioOutput();
        return world.AddSystem(new AudioSystem(output, MicrophoneOption.CreateDriver(microphoneOption)));
    }
}
