/*
 * Assembles the score display in code and returns the MainPanel that drives it. Build creates the
 * objects first, then an Animator on the root holding the single state "Show", and last the
 * MainPanel, whose fields receive the three labels and that animator. The animation finds its
 * targets by object name, so the names given here and the track paths must stay in step.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;
using Velmo.InGame.View;

namespace Velmo.Scenes.Ui;

/// <summary>
/// The run's heads-up display: the best score on a card at the top left, the current score large at the top
/// centre. The celebration ("Show") pops a "NEW BEST!" badge where the word "BEST" was and punches the number.
/// </summary>
public static class HudView
{
    public static MainPanel Build(Transform parent)
    {
        var root = UiFactory.Fill("MainPanel", parent);

        // Anchored to the top left corner, so its offset goes right (230) and down (-95) from
        // there.
        var best = UiFactory.Rect("BestCard", root, new Vector2(0f, 1f), new Vector2(230f, -95f), new Vector2(380f, 130f));
        UiFactory.Card(best).RaycastTarget = false;
        var description = UiFactory.Label("Description", best, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(150f, 70f), "BEST", UiStyle.Body, UiStyle.InkSoft);
        var bestScore = UiFactory.Label("BestScore", best, new Vector2(1f, 0.5f), new Vector2(-105f, 0f), new Vector2(190f, 90f), "0", UiStyle.Title, UiStyle.Ink);
        // Shares the anchor and offset of the "BEST" label and is slightly larger (170x74 against
        // 150x70), so it covers that word.
        var badge = UiFactory.Rect("NewBest", best, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(170f, 74f));
        // Zero scale and zero alpha keep the badge out of sight until "Show" plays, and its tracks
        // begin and end at those same values.
        badge.LocalScale = Vector2.Zero;
        badge.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        UiFactory.Image(badge, UiStyle.Gold, cornerRadius: 37f).OutlineColor = UiStyle.Ink;
        badge.SceneObject.GetComponent<Image>()!.OutlineWidth = 4f;
        UiFactory.Label(UiFactory.Fill("Text", badge), "NEW BEST!", UiStyle.Caption, UiStyle.Ink);

        var current = UiFactory.Label("CurrentScore", root, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(600f, 170f), "0", 150f, UiStyle.White);
        current.OutlineColor = UiStyle.Ink;
        current.OutlineWidth = 9f;
        current.ShadowColor = UiStyle.Shadow;
        current.ShadowOffset = new Vector2(0f, -10f);

        // Paths are relative to the root carrying the animator. The badge overshoots to 1.15,
        // settles at 1 by 0.45 s, holds until 1.2 s and is gone at 1.5 s; the number is back at
        // scale 1 by 0.5 s.
        var animator = root.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .Add(new AnimatorState("Show")
                .Track("BestCard/NewBest", AnimatedProperty.Scale,
                    new AnimatorKeyframe(0f, 0f, Ease.OutBack), new AnimatorKeyframe(0.3f, 1.15f), new AnimatorKeyframe(0.45f, 1f),
                    new AnimatorKeyframe(1.2f, 1f, Ease.InBack), new AnimatorKeyframe(1.5f, 0f))
                .Track("BestCard/NewBest", AnimatedProperty.Alpha, (0f, 0f), (0.15f, 1f), (1.3f, 1f), (1.5f, 0f))
                .Track("BestCard/BestScore", AnimatedProperty.Scale,
                    new AnimatorKeyframe(0f, 1f, Ease.OutQuad), new AnimatorKeyframe(0.15f, 1.35f, Ease.OutBack), new AnimatorKeyframe(0.5f, 1f))));

        return root.SceneObject.AddComponent<MainPanel>(p =>
        {
            p.bestScoreText = bestScore;
            p.currentScoreText = current;
            p.scoreDescriptionText = description;
            p.bestScoreAnimator = animator;
        });
    }
}
