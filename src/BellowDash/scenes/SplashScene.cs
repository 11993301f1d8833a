using Velmo.Engine.Core;

namespace Velmo.Scenes;

public static class SplashScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("Splash");
    }
}
