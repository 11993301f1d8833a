using Velmo.Art.Kit;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.InGame;

namespace Velmo.Scenes;

/// <summary>Starts the game in a fresh world: the scene table, the global managers, then the first scene.</summary>
public static class GameBootstrap
{
    /// <param name="globalsReady">Runs once the global managers exist, for what hooks into them.</param>
    public static void Start(World world, string firstScene, Action? globalsReady = null)
    {
        GameScenes.Register(world.Scenes);
        if (firstScene == Key.Scene.Splash)
        {
            // The splash needs none of them: it goes on screen first, and they are built while it shows, a part a
            // frame, so that no frame of the still splash stalls.
            VCLocalizeManager.ReadInBackground();
            world.Resources.LoadInBackground(
            [
                AdServiceSettings.Asset, VCConfigDataObject.Asset, ConfigDataObject.Asset, StoreSettings.Asset, RunDebugSettings.Asset,
            ]);
            world.Scenes.Load(firstScene);
            SceneObject? managers = null;
            SceneObject? connect = null;
            world.AddSystem(new StartupSteps(
            [
                // The art's painting fills every core: once the splash is up, not while the window opens.
                () => ArtKit.PaintAllInBackground(),
                () => managers = GlobalManagers.CreateManagers(),
                .. GlobalManagers.Parts.Select(part => (Action)(() => part(managers!))),
                () => connect = Ui.ConnectScreens.CreateManagers(),
                () => Ui.ConnectScreens.BuildScreens(connect!),
                globalsReady ?? (() => { }),
            ]));
            return;
        }

        GlobalManagers.Create();
        Ui.ConnectScreens.Create();
        globalsReady?.Invoke();
        world.Scenes.Load(firstScene);
    }
}
