using BellowDash.Backend.Ads;
using BellowDash.Backend.Analytics;
using BellowDash.Backend.Common;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Time;
using BellowDash.Backend.Transfer;

// BellowDash.Backend [--urls http://127.0.0.1:8080] [--data DIR] ...   serves the backend (see CommandLine for options)
// BellowDash.Backend admin common get|set ...                            changes the shared "Common" record
// BellowDash.Backend admin analytics list ...                           lists the collected analytics events
// BellowDash.Backend admin export|import FILE ...                       moves an install between data folders and stores
WebApplication app;
try
{
    var line = CommandLine.Parse(args);
    if (line.WantsHelp)
    {
        Console.Write(CommandLine.Help);
        return 0;
    }
    if (line.Positional is ["admin", "analytics", .. var analyticsArgs])
        return AnalyticsAdminCommand.Run(analyticsArgs, line, Console.Out);
    if (line.Positional is ["admin", "export" or "import", ..])
        return await TransferCommand.RunAsync(line.Positional[1..], line, Console.Out);
    if (line.Positional is ["admin", .. var rest])
        return await AdminCommand.RunAsync(rest, line);
    if (line.Positional.Count > 0)
        throw new CommandLineException($"Unknown command {line.Positional[0]}.");
    app = BackendHost.Build(line.ToOptions(), line.Urls);
}
catch (CommandLineException refused)
{
    await Console.Error.WriteLineAsync(refused.Message + " See --help.");
    return 1;
}
catch (DamagedDataException damaged)
{
    await Console.Error.WriteLineAsync(damaged.Message);
    return 2;
}
catch (BellowDash.Backend.Storage.StoreUnavailableException unavailable)
{
    await Console.Error.WriteLineAsync(unavailable.Message);
    return 2;
}
await CommonRecord.SeedAsync(app.Services.GetRequiredService<DatabaseRegistry>(), app.Services.GetRequiredService<BackendOptions>().CommonSeed);
await app.RunAsync();
return 0;

internal partial class Program
{
    /// <summary>Every feature's routes, one static class per feature.</summary>
    internal static void MapFeatures(RouteGroupBuilder routes)
    {
        routes.MapTime();
        routes.MapIdentity();
        routes.MapDatabase();
        routes.MapDevIdentity();
        routes.MapConnect();
        routes.MapAnalytics();
        routes.MapAds();
    }
}
