using System.Globalization;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Analytics;

/// <summary>"admin analytics list [EVENT] [--limit N] --data DIR [--store postgres]": prints the collected events, oldest of the newest N first.</summary>
internal static class AnalyticsAdminCommand
{
    public const string Usage = """
        usage: BellowDash.Backend admin analytics list [EVENT] [--limit N] --data DIR [--store sqlite|postgres]
        example: admin analytics list ingame_end --limit 20 --data ./data
        """;

    public static int Run(IReadOnlyList<string> args, CommandLine settings, TextWriter output)
    {
        if (args.Count is < 1 or > 2 || args[0] != "list")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var limit = 100;
        if (settings.Option("--limit") is { } text && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
        {
            Console.Error.WriteLine("--limit needs a whole number above zero.");
            return 2;
        }
        var options = settings.ToOptions();
        using var postgres = options.Store == StoreKind.Postgres ? new Storage.PostgresStorage(options.PostgresConnectionString!) : null;
        var path = AnalyticsStore.PathIn(options.DataDirectory);
        if (postgres is null && !File.Exists(path))
        {
            output.WriteLine("No events collected yet.");
            return 0;
        }
        using var store = postgres is null ? AnalyticsStore.ReadOnly(path) : AnalyticsStore.Open(new Storage.StoreLocation(options.DataDirectory, postgres));
        var events = store.List(args.Count == 2 ? args[1] : null, limit);
        foreach (var e in events)
        {
            var at = DateTimeOffset.FromUnixTimeMilliseconds(e.TimestampMicros / 1000).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            output.WriteLine($"{at}  {e.ClientId}  {e.Name}  {e.ParamsJson ?? "(no parameters)"}");
        }
        output.WriteLine($"{events.Count} event(s).");
        return 0;
    }
}
