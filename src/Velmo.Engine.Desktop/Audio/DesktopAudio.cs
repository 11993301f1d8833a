using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>Sets up a desktop world's sound: the sound card (or the clock when there is none) and the chosen microphone.</summary>
public static class DesktopAudio
{
    /// <param name="microphoneOption">The --mic value; see <see cref="MicrophoneOption"/>.</param>
    public static AudioSystem Install(World world, string microphoneOption = "default")
    {
        IAudioOutput output = (IAudioOutput?)MonoGameAudioOutput.TryCreate() ?? new ClockedAudioOutput();
        return world.AddSystem(new AudioSystem(output, MicrophoneOption.CreateDriver(microphoneOption)));
    }
}
