namespace Velmo.Services.Analytics;

/// <summary>The analytics service the game reports to.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
