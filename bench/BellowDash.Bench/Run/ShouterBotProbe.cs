/*
 * Plays one run per seed in a single headless host, printing a Markdown table row for each, then
 * how many reached the goal and how the others ended. Overrides go into the shared config object
 * once, before the first run, so they apply to every seed. Each run gets a fresh bot, which speaks
 * into the microphone the host was opened with and steps the host frame by frame until death, the
 * goal or a frame limit.
 */
using System.Globalization;
using Velmo;
using Velmo.Engine.Core;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Run;

/// <summary>
/// Can a shouting player beat the run? The shouter bot plays one run on each of 20 map seeds, with 100 ms of
/// timing error, until it falls or has landed on 20 segments, in the real in-game scene, headless.
/// Run: dotnet run -c Release --project bench/BellowDash.Bench -- run-bot [--seeds N] [--error SECONDS] [--set field=value]…
/// (--set tries a tuning value without editing the shipped data, e.g. --set gravity=4).
/// </summary>
public static class ShouterBotProbe
{
    private const int Goal = 20;
    /// <summary>
    /// 180 seconds at 60 frames a second, so 10,800 frames; this ends a run that neither falls nor
    /// reaches the goal.
    /// </summary>
    private const int MaxFramesPerRun = 180 * ShouterBot.Fps;

    public static void Run(string[] args)
    {
        var seeds = IntOption(args, "--seeds", 20);
        var error = FloatOption(args, "--error", 0.1f);

        using var host = InGameBench.Open(out var microphone, mapSeed: 1);
        ApplyOverrides(args);

        var config = ConfigDataObject.Instance!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Tuning: moveSpeed {config.moveSpeed}, addMoveSpeed {config.addMoveSpeed}, moveDeceleration {config.moveDeceleration}, jumpMaxPower {config.jumpMaxPower}, gravity {config.gravity}, jumpMaxLoudness {config.jumpMaxLoudness}."));
        Console.WriteLine($"{seeds} map seeds, timing error up to ±{error * 1000:0} ms, goal {Goal} landed segments.");
        Console.WriteLine();
        Console.WriteLine("| Seed | Landed segments | G-Points | Shouts | Ended at |");
        Console.WriteLine("|---:|---:|---:|---:|---|");

        var reached = 0;
        var endings = new Dictionary<string, int>();
        var flow = InGameManagerTable.FlowManager!;
        for (var seed = 1; seed <= seeds; seed++)
        {
            var bot = new ShouterBot(microphone, seed, error);
            // Seeding comes before the reset, which rebuilds the map, so the same seed can give
            // the same map again; the bot's timing errors draw from their own generator.
            GameRandom.Seed(seed);
            flow.ResetGame(true);
            // Half a second of frames lets the reset play out before the run starts.
            host.Step(30);
            flow.StartGame();

            var frames = 0;
            while (!ShouterBot.Player.IsDie && bot.LandedSegments < Goal && frames++ < MaxFramesPerRun)
            {
                bot.Frame(host);
            }

            // The goal is tested before death, so a run that does both in its last frame counts as
            // reached.
            var made = bot.LandedSegments >= Goal;
            reached += made ? 1 : 0;
            // A climb carries its sign: a gap of 2 cells up one level reads "gap 2, climb +1".
            // These strings are also the keys the summary groups by.
            var ending = made ? "goal" : ShouterBot.Player.IsDie ? $"gap {bot.LastAttempt.Gap}, climb {bot.LastAttempt.Climb:+0;-0;0}" : "time";
            if (!made)
            {
                endings[ending] = endings.GetValueOrDefault(ending) + 1;
            }

            Console.WriteLine($"| {seed} | {bot.LandedSegments} | {flow.CurrentScore} | {bot.Shouts} | {ending} |");
        }

        Console.WriteLine();
        // The target is nine tenths of the seeds, rounded up: 18 of 20, or 7 of 7.
        Console.WriteLine($"{reached} of {seeds} seeds reached {Goal} landed segments (goal: at least {(int)Math.Ceiling(seeds * 0.9)}).");
        foreach (var (ending, count) in endings.OrderByDescending(e => e.Value))
        {
            Console.WriteLine($"fell at {ending}: {count}");
        }
    }

    private static void ApplyOverrides(string[] args)
    {
        var config = ConfigDataObject.Instance!;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--set")
            {
                continue;
            }

            // Splits at the first equals sign only. The name must match a public field exactly,
            // and the text is converted to that field's type with a point as decimal separator.
            var parts = args[i + 1].Split('=', 2);
            var field = typeof(ConfigDataObject).GetField(parts[0]) ?? throw new ArgumentException($"No tuning value named {parts[0]}.");
            field.SetValue(config, Convert.ChangeType(parts[1], field.FieldType, CultureInfo.InvariantCulture));
        }
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing name, or one with nothing after it, gives the fallback; text that is not a
        // number throws.
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static float FloatOption(string[] args, string name, float fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? float.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
