/*
 * Builds a card with a rank label above an upright track, and gives the label and the gauge inside
 * the track to a RankingPanel.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.InGame.View;

namespace Velmo.Scenes.Ui;

/// <summary>The ranking panel for the result screen: the ordinal beside a trophy, over a bar that grows upwards.</summary>
public static class RankingPanelView
{
    public static RankingPanel Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var root = UiFactory.Rect("RankingPanel", parent, anchor, position, new Vector2(300f, 380f));
        UiFactory.Card(root);
        var rank = UiFactory.Label("RankText", root, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(260f, 90f), "1st", UiStyle.Title, UiStyle.Ink);

        var track = UiFactory.Rect("Track", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(90f, 237f));
        UiFactory.Image(track, UiStyle.CreamDark, cornerRadius: 20f);
        // Starts inactive with zero height, so no bar shows until it is activated and given a
        // height.
        var gauge = UiFactory.Rect("Gauge", track, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(70f, 0f), active: false);
        // With the pivot on the bottom edge, added height extends upwards only. The gauge stands
        // 10 above the track's floor, so a height of 217 would leave the same margin below the 237
        // top.
        gauge.Pivot = new Vector2(0.5f, 0f);
        gauge.AnchoredPosition = new Vector2(0f, 10f);
        UiFactory.Image(gauge, UiStyle.Gold, cornerRadius: 14f);

        return root.SceneObject.AddComponent<RankingPanel>(p =>
        {
            p.rankText = rank;
            p.rankGaugeTrm = gauge;
        });
    }
}
