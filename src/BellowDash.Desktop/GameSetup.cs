using Velmo.Art.Kit;
using Velmo.Art.Showcase;
using Velmo.Art.Sound;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;
using Velmo.Login;
using Velmo.Services.Permissions;
using Velmo.Scenes;

namespace BellowDash.Desktop;

/// <summary>What a fresh world needs before its first frame: the scenes, and the first one to load.</summary>
public static class GameSetup
{
    /// <summary>
    /// Starts painting the pictures and synthesizing the sounds on workers while the window opens: together they
    /// take a few seconds of work, which would otherwise stall the first frame and the run's scene.
    /// </summary>
    public static void PrepareInBackground()
    {
        GameSounds.SynthesizeInBackground();
        ArtKit.PaintAllInBackground();
    }

    public static void Configure(World world, LaunchOptions options)
    {
        DesktopAudio.Install(world, options.Microphone, soundCard: !options.Headless);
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
        GameBootstrap.Start(world, options.Scene);
        if (!options.Headless)
        {
            GamepadRumble.Install(world);
        }
    }

    /// <summary>The system's memory of the game's permissions: beside the user data, apart from the preferences.</summary>
    public static string PermissionFile(LaunchOptions options) => Path.Combine(options.ResolvedDataFolder, "system", "permissions.json");
}
