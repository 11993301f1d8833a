using System.Numerics;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>
/// The title art: a sky-coloured cover that hides the scene while it sets up, the game's logo, and the progress
/// line. Its states: "LoadingIdle" (covered, logo centred, progress breathing), "LoadingEnd" (the cover lifts, the
/// logo rises to the title spot), "GameStart" (the logo flies off the top), "Restart" (it drops back in), "Show"
/// (the login screen's entrance) and "Idle".
/// </summary>
public static class TitleLoadPanelView
{
    public const float LogoCentreY = -440f;
    // Low enough to keep the title clear of the top-right buttons, with the tagline still above the runner.
    public const float LogoTitleY = -320f;
    public const float LogoAwayY = 260f;

    /// <summary>Where the logo waits above the login's sign-in card: higher than on the title, to leave the card room.</summary>
    public const float LogoSignInY = -240f;
    public const string SignInState = "SignIn";
    public const string SignInEndState = "SignInEnd";

    public static TitleLoadPanel Build(Transform parent)
    {
        var root = UiFactory.Fill("TitleLoadPanel", parent);
        var cover = UiFactory.Fill("Cover", root);
        cover.SceneObject.AddComponent<CanvasGroup>();
        UiFactory.Image(cover, UiStyle.SkyTop);
        // The horizon and the hill span any window's width, their rounded ends just beyond its edges.
        var horizon = UiFactory.Rect("Horizon", cover, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(480f, 320f));
        StretchAcross(horizon);
        UiFactory.Image(horizon, UiStyle.SkyHorizon, cornerRadius: 160f);
        var hill = UiFactory.Rect("Hill", cover, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(680f, 220f));
        StretchAcross(hill);
        UiFactory.Image(hill, UiStyle.Grass, cornerRadius: 110f);

        // The logo's rectangle holds just the title and the tagline, so the screens can keep their cards clear of it.
        var logo = UiFactory.Rect("Logo", root, new Vector2(0.5f, 1f), new Vector2(0f, LogoTitleY), new Vector2(1400f, 280f));
        logo.SceneObject.AddComponent<CanvasGroup>();
        var title = UiFactory.Label("Title", logo, UiFactory.Center, new Vector2(0f, 40f), new Vector2(1400f, 200f), "Bellow Dash", 170f, UiStyle.White);
        title.OutlineColor = UiStyle.Ink;
        title.OutlineWidth = 10f;
        title.ShadowColor = UiStyle.Shadow;
        title.ShadowOffset = new Vector2(0f, -12f);
        var tagline = UiFactory.Label("Tagline", logo, UiFactory.Center, new Vector2(0f, -105f), new Vector2(1000f, 70f), "Shout to run!", UiStyle.Subtitle, UiStyle.Gold);
        tagline.OutlineColor = UiStyle.Ink;
        tagline.OutlineWidth = 5f;

        var progress = UiFactory.Label("Progress", root, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 70f), "Loading...", UiStyle.Subtitle, UiStyle.White);
        progress.OutlineColor = UiStyle.Ink;
        progress.OutlineWidth = 4f;

        var animator = root.SceneObject.AddComponent<Animator>(a =>
        {
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.Controller = Controller();
        });
        return root.SceneObject.AddComponent<TitleLoadPanel>(p =>
        {
            p.animator = animator;
            p.prograssText = progress;
        });
    }

    private static void StretchAcross(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(0f, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(1f, rect.AnchorMax.Y);
    }

    private static AnimatorController Controller()
    {
        static AnimatorKeyframe K(float time, float value, Ease ease = Ease.Linear) => new(time, value, ease);

        return new AnimatorController { DefaultState = "Idle" }
            .Add(new AnimatorState("Idle")
                .Track("Cover", AnimatedProperty.Alpha, (0f, 0f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, (0f, LogoTitleY))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Progress", AnimatedProperty.Alpha, (0f, 0f)))
            .Add(new AnimatorState("Show")
                .Track("Cover", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, (0f, LogoCentreY))
                .Track("Logo", AnimatedProperty.Scale, K(0f, 0.6f, Ease.OutBack), K(0.5f, 1f))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 0f), (0.3f, 1f))
                .Track("Progress", AnimatedProperty.Alpha, (0f, 0f), (0.3f, 0f), (0.6f, 1f)))
            .Add(new AnimatorState("LoadingIdle", loop: true)
                .Track("Cover", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, (0f, LogoCentreY))
                .Track("Logo", AnimatedProperty.Scale, K(0f, 1f, Ease.InOutSine), K(0.6f, 1.03f, Ease.InOutSine), K(1.2f, 1f))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Progress", AnimatedProperty.Alpha, K(0f, 1f, Ease.InOutSine), K(0.6f, 0.35f, Ease.InOutSine), K(1.2f, 1f)))
            .Add(new AnimatorState("LoadingEnd")
                .Track("Cover", AnimatedProperty.Alpha, K(0f, 1f, Ease.InQuad), K(0.45f, 0f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, K(0f, LogoCentreY, Ease.OutBack), K(0.45f, LogoTitleY))
                .Track("Logo", AnimatedProperty.Scale, (0f, 1f))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Progress", AnimatedProperty.Alpha, (0f, 1f), (0.2f, 0f)))
            .Add(new AnimatorState("GameStart")
                .Track("Cover", AnimatedProperty.Alpha, (0f, 0f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, K(0f, LogoTitleY, Ease.InBack), K(0.45f, LogoAwayY))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 1f), (0.3f, 1f), (0.45f, 0f))
                .Track("Progress", AnimatedProperty.Alpha, (0f, 0f)))
            // The login's sign-in card is up: the logo waits above it, the progress line hidden behind it.
            .Add(new AnimatorState(SignInState)
                .Track("Cover", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, K(0f, LogoCentreY, Ease.OutBack), K(0.4f, LogoSignInY))
                .Track("Logo", AnimatedProperty.Scale, (0f, 1f))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Progress", AnimatedProperty.Alpha, (0f, 0f)))
            .Add(new AnimatorState(SignInEndState)
                .Track("Cover", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, K(0f, LogoSignInY, Ease.OutQuad), K(0.3f, LogoCentreY))
                .Track("Logo", AnimatedProperty.Scale, (0f, 1f))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Progress", AnimatedProperty.Alpha, (0f, 0f), (0.3f, 1f)))
            .Add(new AnimatorState("Restart")
                .Track("Cover", AnimatedProperty.Alpha, (0f, 0f))
                .Track("Logo", AnimatedProperty.AnchoredPositionY, K(0f, LogoAwayY, Ease.OutBack), K(0.5f, LogoTitleY))
                .Track("Logo", AnimatedProperty.Scale, (0f, 1f))
                .Track("Logo", AnimatedProperty.Alpha, (0f, 0f), (0.25f, 1f))
                // The play button pops in where the progress line sits: the line stays hidden on the way back.
                .Track("Progress", AnimatedProperty.Alpha, (0f, 0f)));
    }
}
