namespace Velmo.Services.Analytics;

/// <summary>One event parameter as the analytics service takes it: a name with a string, 64-bit integer or double.</summary>
public readonly record struct AnalyticsParameter(string Name, object? Value);
