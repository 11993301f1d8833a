using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.InGame.View;

/// <summary>The rank a score reaches among all players: its ordinal text and a bar that grows to it.</summary>
public class RankingPanel : Component
{
    public Text? rankText;
    public RectTransform? rankGaugeTrm;
    public float maxSize = 217f;

    public void SetRankingText(int currentScore)
    {
        if (rankText is not null)
        {
            rankText.Value = RankingRules.OrdinalText(Rank(currentScore));
        }
    }

    public void PlayRankingGauge(int currentScore)
    {
        if (rankGaugeTrm is null)
        {
            return;
        }

        rankGaugeTrm.SceneObject.SetActive(true);
        rankGaugeTrm.SizeDelta = rankGaugeTrm.SizeDelta with { Y = 0f };
        var rank = Rank(currentScore);
        var count = GlobalManagerTable.RankingManager?.ScoreDataListCount ?? 0;
        var height = RankingRules.GaugeHeight(rank, count, maxSize);
        Tweens.Kill(rankGaugeTrm);
        rankGaugeTrm.HeightTo(height, RankingRules.GaugeSeconds(rank)).SetIgnoreTimeScale();
        Log.Info(height + ": PlayRankingGauge");
    }

    private static int Rank(int score) => GlobalManagerTable.RankingManager?.GetMyRanking(score) ?? 1;
}
