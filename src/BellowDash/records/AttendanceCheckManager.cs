using Velmo.Engine.Core;

namespace Velmo;

/// <summary>Keeps the best run score of the current attendance period.</summary>
public class AttendanceCheckManager : Component
{
    public int BestScoreOfPeriod { get; private set; }

    public void UpdateAttendanceCheckScore(int score)
    {
        if (score >= BestScoreOfPeriod)
        {
            BestScoreOfPeriod = score;
        }
    }
}
