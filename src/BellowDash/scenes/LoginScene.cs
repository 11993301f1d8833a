using Velmo.Engine.Core;

namespace Velmo.Scenes;

public static class LoginScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("Login");
    }
}
