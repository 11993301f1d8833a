using System.Globalization;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>One entry of the 24-hour score table; stored as "score,ms" (milliseconds since 1970, UTC).</summary>
public class ScoreData
{
    private int score;
    private DateTime lastUpdateTime = DateTime.MinValue;

    public ScoreData(string text)
    {
        var parts = (text ?? string.Empty).Split(',');
        if (parts.Length != 2)
        {
            Log.Error("Not Collect Format");
            return;
        }

        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score))
        {
            Log.Error("Not Collect Score Format");
            score = 0;
        }

        // A time that is not a whole number leaves the minimum date, so the entry counts as long expired.
        if (long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)
            && ms is >= -62135596800000 and <= 253402300799999)
        {
            lastUpdateTime = Helper.ConvertFromUnixTimestamp(ms);
        }
    }

    public ScoreData(int score, string milliseconds) : this(score + "," + milliseconds)
    {
    }

    public ScoreData(int score, DateTime time) => SetData(score, time);

    public int Score => score;

    public DateTime LastUpdateTime => lastUpdateTime;

    public void SetData(int newScore, DateTime time)
    {
        score = newScore;
        lastUpdateTime = time;
    }

    public override string ToString() =>
        score.ToString(CultureInfo.InvariantCulture) + "," + Helper.ConvertToUnixTimestamp(lastUpdateTime).ToString(CultureInfo.InvariantCulture);
}
