namespace Velmo.Services.Analytics;

/// <summary>An event as logged; <see cref="Parameters"/> is null for the parameterless form, empty for an empty list.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter>? Parameters);
