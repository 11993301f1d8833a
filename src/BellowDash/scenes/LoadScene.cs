using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>"00.Load": the start-up component, which hands over to the login scene as soon as the scene has started.</summary>
public static class LoadScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("ApplicationStarter").AddComponent<ApplicationStarter>();
    }
}
