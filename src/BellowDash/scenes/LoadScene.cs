using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>"00.Load": the start-up component, which moves on as soon as the scene has started.</summary>
public static class LoadScene
{
    public static void Build(Scene scene)
    {
        // Straight to the run until the login scene carries the start-up checks; consent, and with it the ads
        // service, starts here meanwhile so continues can be paid for.
        GlobalManagerTable.GDPRManager?.UpdateConsentInfo();
        new SceneObject("ApplicationStarter").AddComponent<ApplicationStarter>(starter => starter.nextSceneName = Key.Scene.InGame);
    }
}
