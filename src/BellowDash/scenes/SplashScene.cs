using System.Numerics;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Scenes.Ui;

namespace Velmo.Scenes;

/// <summary>The opening scene: the maker's mark on a warm card, then a fade to black into "00.Load".</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("SplashCanvas", 0);
        var root = canvas.Transform;
        UiFactory.Image(UiFactory.Fill("Background", root), UiStyle.Cream);

        var mark = UiFactory.Rect("Mark", root, UiFactory.Center, new Vector2(0f, 40f), new Vector2(260f, 260f));
        var badge = UiFactory.Image(mark, UiStyle.Coral, cornerRadius: 130f);
        badge.OutlineColor = UiStyle.Ink;
        badge.OutlineWidth = 8f;
        UiFactory.Label(UiFactory.Fill("Letter", mark), "V", 170f, UiStyle.White);

        UiFactory.Label("Maker", root, UiFactory.Center, new Vector2(0f, -170f), new Vector2(900f, 110f), "VELMO GAMES", UiStyle.Title, UiStyle.Ink);
        UiFactory.Label("Tagline", root, UiFactory.Center, new Vector2(0f, -250f), new Vector2(900f, 60f), "play out loud", UiStyle.Body, UiStyle.InkSoft, "Bold");

        var black = UiFactory.Image(UiFactory.Fill("Black", root), UiStyle.Black.WithAlpha(0f));
        canvas.SceneObject.AddComponent<SplashPanel>(panel => panel.blackImage = black);
    }
}
