using System.Globalization;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.InGame.View;

/// <summary>
/// Where a run's score lands among the loaded 24-hour scores: the rank as an ordinal and a bar that grows to the
/// share of players it beats. The result screen drives it.
/// </summary>
public class RankingPanel : Component
{
    public Text? rankText;

    /// <summary>The bar; its height is its length.</summary>
    public RectTransform? rankGaugeTrm;

    public float maxSize = 217f;

    public void SetRankingText(int currentScore)
    {
        if (rankText is not null)
        {
            rankText.Value = RankingRules.OrdinalText(RankOf(currentScore));
        }
    }

    public void PlayRankingGauge(int currentScore)
    {
        if (rankGaugeTrm is null)
        {
            return;
        }

        Tweens.Kill(rankGaugeTrm);
        rankGaugeTrm.SceneObject.SetActive(true);
        rankGaugeTrm.SizeDelta = rankGaugeTrm.SizeDelta with { Y = 0f };

        var rank = RankOf(currentScore);
        var entryCount = GlobalManagerTable.RankingManager?.ScoreDataListCount ?? 0;
        var height = RankingRules.GaugeHeight(rank, entryCount, maxSize);
        rankGaugeTrm.HeightTo(height, RankingRules.GaugeSeconds(rank));
        Log.Info(height.ToString(CultureInfo.InvariantCulture) + ": PlayRankingGauge");
    }

    /// <summary>Without a loaded ranking every score is first.</summary>
    private static int RankOf(int score) => GlobalManagerTable.RankingManager?.GetMyRanking(score) ?? 1;
}
