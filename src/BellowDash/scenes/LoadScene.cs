using Velmo.Engine.Core;

namespace Velmo.Scenes;

public static class LoadScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("Load");
    }
}
