using Velmo.Art.Kit;
using Velmo.Art.Showcase;
using Velmo.Art.Sound;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;
using Velmo.InGame;
using Velmo.Login;
using Velmo.Scenes;
using Velmo.Services.Permissions;

namespace BellowDash.Desktop;

/// <summary>What a fresh world needs before its first frame: the scenes, and the first one to load.</summary>
public static class GameSetup
{
    /// <summary>
    /// Starts synthesizing the sounds and opening the sound card on workers while the window opens, and painting the
    /// pictures unless the splash comes first (it paints them once it is on screen, leaving the cores to the window
    /// meanwhile): together they take a few seconds of work, which would otherwise stall the first frame and the
    /// run's scene. Returns the sound card being opened; none for a headless run.
    /// </summary>
    public static Task<IAudioOutput?>? PrepareInBackground(LaunchOptions options)
    {
        GameSounds.SynthesizeInBackground();
        if (options.Scene != Velmo.Key.Scene.Splash)
        {
            ArtKit.PaintAllInBackground();
        }

        return options.Headless ? null : DesktopAudio.OpenSoundCardInBackground();
    }

    public static void Configure(World world, LaunchOptions options, Task<IAudioOutput?>? soundCard, TimeProvider time)
    {
        DesktopAudio.Install(world, options.Microphone, soundCard);
        PickVoiceSource(world, options.Microphone);
        if (options.Scene == ShowcaseScene.Name)
        {
            world.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.BuildIndex, ShowcaseScene.Build);
            world.Scenes.Load(ShowcaseScene.Name);
            return;
        }

        if (Velmo.Scenes.Ui.ConnectShowcase.IsShowcase(options.Scene))
        {
            Velmo.Scenes.Ui.ConnectShowcase.Start(world, options.Scene);
            return;
        }

        Permission.Service = new DialogPermissionService(new PermissionStore(PermissionFile(options)));
        GameBootstrap.Start(world, options.Scene, options.Headless ? null : () => GamepadRumble.Install(world, time));
    }

    /// <summary>
    /// "--mic keys" or "gamepad" picks that control, as the microphone check would, and the pick is kept. A microphone
    /// named on the command line (a device or a file) is meant to be heard, so it sets a kept control aside.
    /// </summary>
    public static void PickVoiceSource(World world, string microphoneOption)
    {
        var prefs = world.Preferences;
        switch (microphoneOption)
        {
            case "keys":
                prefs.SetString(VoiceSources.PrefsKey, VoiceSource.Keys.Id);
                break;
            case "gamepad":
                prefs.SetString(VoiceSources.PrefsKey, VoiceSource.Gamepad.Id);
                break;
            case not ("default" or "none") when VoiceSource.FromId(prefs.GetString(VoiceSources.PrefsKey)) is { IsVoice: false }:
                prefs.DeleteKey(VoiceSources.PrefsKey);
                break;
        }
    }

    /// <summary>The system's memory of the game's permissions: beside the user data, apart from the preferences.</summary>
    public static string PermissionFile(LaunchOptions options) => Path.Combine(options.ResolvedDataFolder, "system", "permissions.json");
}
