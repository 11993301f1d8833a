using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// Sets up a desktop world's sound: the sound card (or the clock when there is none or none is wanted) and the
/// chosen microphone. Call it before the first scene loads, so no source meets a world without it.
/// </summary>
public static class DesktopAudio
{
    /// <summary>
    /// Opens the sound card on a thread of its own. OpenAL tries each sound library it knows, a tenth of a second and
    /// more when there is no card, which need not hold up the window; hand the task to
    /// <see cref="Install(World, string, Task{IAudioOutput}?)"/>. Not a pool thread: the world's set-up waits for it,
    /// and the pool may be busy with long work queued at start.
    /// </summary>
    public static Task<IAudioOutput?> OpenSoundCardInBackground() =>
        Task.Factory.StartNew(OpenSoundCard, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <param name="microphoneOption">The --mic value; see <see cref="MicrophoneOption"/>.</param>
    /// <param name="soundCard">False keeps the speakers out of it (headless runs): time alone drives the sources.</param>
    public static AudioSystem Install(World world, string microphoneOption = "default", bool soundCard = true) =>
        Install(world, microphoneOption, soundCard ? Task.FromResult(OpenSoundCard()) : null);

    /// <param name="soundCard">The card being opened, or null for none: time alone drives the sources.</param>
    public static AudioSystem Install(World world, string microphoneOption, Task<IAudioOutput?>? soundCard)
    {
        Native.AlsaErrors.Silence();
#pragma warning disable RS0030 // installed once before the first frame; the card began opening on a worker while the window opened
        var output = soundCard?.GetAwaiter().GetResult() ?? new ClockedAudioOutput();
#pragma warning restore RS0030
        return world.AddSystem(new AudioSystem(output, MicrophoneOption.CreateDriver(microphoneOption)));
    }

    private static IAudioOutput? OpenSoundCard()
    {
        Native.AlsaErrors.Silence();
        return MonoGameAudioOutput.TryCreate();
    }
}
