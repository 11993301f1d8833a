using Velmo.Engine.Core;

namespace Velmo.Art.Showcase;

/// <summary>A scene showing the whole art kit at once: world art, the runner in each clip, type, buttons, icons.</summary>
public static class ShowcaseScene
{
    public const string Name = "ArtKit";

    /// <summary>Outside the game's own build indices.</summary>
    public const int BuildIndex = 100;

    public static void Build(Scene scene)
    {
        ShowcaseWorld.Build();
        ShowcaseUi.Build();
    }
}
