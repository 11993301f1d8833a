using System.Globalization;

namespace Velmo.InGame.View;

/// <summary>How a rank is shown: its ordinal text, and the height and growth time of the rank bar.</summary>
public static class RankingRules
{
    /// <summary>The bar never gets shorter than this.</summary>
    public const float MinGaugeHeight = 10f;

    /// <summary>"1st", "2nd", "3rd", and "{n}th" for everything else (so 21 is "21th").</summary>
    public static string OrdinalText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}th", rank),
    };

    /// <summary>Full height for the top rank; otherwise the share of the loaded entries the rank beats, above the minimum.</summary>
    public static float GaugeHeight(int rank, int entryCount, float maxSize)
    {
        if (rank == 1)
        {
            return maxSize;
        }

        var beaten = Math.Clamp(Math.Max(1f - (float)rank / (entryCount + 1), 0f), 0f, 1f);
        return (maxSize - MinGaugeHeight) * beaten + MinGaugeHeight;
    }

    /// <summary>The better the rank, the longer the bar takes to grow: 3 s for the top rank.</summary>
    public static float GaugeSeconds(int rank) => 3f / rank;
}
