namespace Velmo.Services.Analytics;

/// <summary>Keeps every event in memory in the order logged; used where no collector is configured and by tools.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    private readonly List<AnalyticsEvent> events = new();

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (events)
            {
                return events.ToArray();
            }
        }
    }

    public void LogEvent(string name) => Add(new AnalyticsEvent(name, null));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Add(new AnalyticsEvent(name, parameters.ToArray()));

    private void Add(AnalyticsEvent analyticsEvent)
    {
        lock (events)
        {
            events.Add(analyticsEvent);
        }
    }
}
