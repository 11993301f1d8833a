using System.Globalization;
using BellowDash.Soak;

// Load and soak test of the backend over loopback.
// usage: dotnet run -c Release --project bench/BellowDash.Soak [-- --short] [--seconds 300 --players 200 --pause-ms 2000 --out FILE]
// Without --short it runs the full form (5 minutes); --short is the one-minute form.
//        dotnet run -c Release --project bench/BellowDash.Soak -- --attacks [--hold 60 --idle-sockets 19800 --out FILE]
// runs the attacks on the backend's limits instead and writes their table under "## Attacks" / "### Limits".
var output = ArgText("--out", Path.Combine("bench", "results", "reliability.md"));
if (args.Contains("--attacks"))
{
    // The attacker holds ~20,000 sockets of its own.
    BellowDash.Backend.Hosting.FileHandleLimit.RaiseToHard();
    var rows = await LimitAttacks.RunAllAsync(TimeSpan.FromSeconds(Arg("--hold", 60)), Arg("--idle-sockets", 19_800));
    rows.AddRange(LimitAttacks.PinnedByTests);
    var table = new System.Text.StringBuilder()
        .AppendLine(FormattableString.Invariant($"Run {TimeProvider.System.GetUtcNow().UtcDateTime:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores, the backend as its own process with its default limits, ") +
                    "by `dotnet run -c Release --project bench/BellowDash.Soak -- --attacks`. \"Before\" is what the same attack did to the backend without its limits.")
        .AppendLine()
        .AppendLine("| attack | before | after |").AppendLine("|---|---|---|");
    foreach (var row in rows)
        table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Attack} | {row.Before} | {row.After} |");
    ReportFile.WriteAttacks(output, "### Limits", table.ToString());
    Console.WriteLine(table);
    return 0;
}
var isShort = args.Contains("--short");
var seconds = Arg("--seconds", isShort ? 60 : 300);
var players = Arg("--players", 200);
var pauseMs = Arg("--pause-ms", 2000);
var data = Path.Combine(Path.GetTempPath(), "bd-soak-" + Guid.NewGuid().ToString("N"));

SoakResult result;
await using (var backend = await BackendProcess.StartAsync(data))
{
    Console.WriteLine($"{players} players for {seconds} s against {backend.Address} ...");
    result = await SoakRun.RunAsync(new SoakOptions
    {
        Backend = backend.Address,
        AdminSecret = backend.AdminSecret,
        Players = players,
        Duration = TimeSpan.FromSeconds(seconds),
        Pause = TimeSpan.FromMilliseconds(pauseMs),
        Memory = backend.ResidentBytes,
    });
}
try
{
    Directory.Delete(data, true);
}
catch (IOException)
{
}

var report = SoakReport.Markdown(result, players, seconds, pauseMs);
ReportFile.WriteSoak(output, report);
Console.WriteLine(report);
return result.Errors == 0 && result.LostWrites == 0 && result.StaleListeners == 0 ? 0 : 1;

int Arg(string name, int fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;

string ArgText(string name, string fallback) =>
    Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
