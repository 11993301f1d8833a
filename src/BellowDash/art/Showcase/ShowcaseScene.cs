using Velmo.Engine.Core;

namespace Velmo.Art.Showcase;

/// <summary>A scene showing the whole art kit at once: world art, the runner in each clip, type, buttons, icons.</summary>
public static class ShowcaseScene
{
    public const string Name = "ArtKit";

    public static void Build(Scene scene)
    {
        ShowcaseWorld.Build();
        ShowcaseUi.Build();
    }
}
