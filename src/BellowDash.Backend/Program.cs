using BellowDash.Backend.Ads;
using BellowDash.Backend.Analytics;
using BellowDash.Backend.Common;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Time;

// BellowDash.Backend [--urls http://127.0.0.1:8080] [--data DIR] ...   serves the backend
// BellowDash.Backend admin common|analytics|export|import ...          the admin commands (CommandLine has them all)
WebApplication app;
try
{
    var line = CommandLine.Parse(args);
    if (line.WantsHelp)
    {
        Console.Write(line.Help);
        return 0;
    }
    if (line.IsAdminCommand)
        return await line.RunAdminAsync(Console.Out);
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
