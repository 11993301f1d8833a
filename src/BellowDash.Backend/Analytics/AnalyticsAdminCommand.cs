using System.Globalization;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Analytics;

/// <summary>"admin analytics list [EVENT] [--limit N] --data DIR [--store postgres]": prints the collected events, oldest of the newest N first.</summary>
internal static class AnalyticsAdminCommand
{
    public static int Run(string? eventName, CommandLine settings, TextWriter output)
    {
        var options = settings.ToOptions();
        using var postgres = options.Store == StoreKind.Postgres ? new Storage.PostgresStorage(options.PostgresConnectionString!) : null;
        var path = AnalyticsStore.PathIn(options.DataDirectory);
        if (postgres is null && !File.Exists(path))
        {
            output.WriteLine("No events collected yet.");
            return 0;
        }
        using var store = postgres is null ? AnalyticsStore.ReadOnly(path) : AnalyticsStore.Open(new Storage.StoreLocation(options.DataDirectory, postgres));
        var events = store.List(eventName, settings.Limit);
        foreach (var e in events)
        {
            var at = DateTimeOffset.FromUnixTimeMilliseconds(e.TimestampMicros / 1000).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            output.WriteLine($"{at}  {e.ClientId}  {e.Name}  {e.ParamsJson ?? "(no parameters)"}");
        }
        output.WriteLine($"{events.Count} event(s).");
        return 0;
    }
}
