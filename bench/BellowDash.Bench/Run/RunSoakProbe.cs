using System.Diagnostics;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.InGame;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Run;

/// <summary>
/// Ten minutes of play at 60 frames per second in the real in-game scene, headless: the shouter bot plays (with
/// 100 ms of timing error), every end of a run is continued, every fourth one is reset and started again. After two minutes of warm-up it measures the CPU time of each frame, the engine objects and pool
/// copies created, and the managed bytes allocated per frame.
/// Run: dotnet run -c Release --project bench/BellowDash.Bench -- run-soak [minutes]
/// </summary>
public static class RunSoakProbe
{
    private const int Fps = ShouterBot.Fps;
    private const int WarmUpFrames = 120 * Fps;
    private const long MicrophoneClipBytes = 64 * 1024;

    public static void Run(string[] args)
    {
        var minutes = args.Length > 1 && args[1] != "--alloc" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10.0;
        var frames = (int)(minutes * 60 * Fps);

        using var host = InGameBench.Open(out var microphone, mapSeed: 2024);

        var bot = new PlaySession(new ShouterBot(microphone, 2024, 0.1f));
        var flow = InGameManagerTable.FlowManager!;
        flow.StartGame();

        for (var i = 0; i < WarmUpFrames; i++)
        {
            bot.Frame(host);
        }

        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        var pools = PoolManager.Instance!;
        var poolCopiesBefore = pools.CreatedCount;
        var perKeyBefore = pools.Keys.ToDictionary(k => k, pools.CreatedCountOf);
        var idBefore = NextInstanceId();
        var frameTicks = new long[frames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var restartFrames = 0;
        long restartBytes = 0;
        var statsBefore = bot.Snapshot();

        for (var i = 0; i < frames; i++)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            bot.Frame(host);
            frameTicks[i] = Stopwatch.GetTimestamp() - start;

            // A continue or reset records into a fresh looping microphone clip, 0.5 s later: tell those frames apart.
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (frameBytes >= MicrophoneClipBytes)
            {
                restartFrames++;
                restartBytes += frameBytes;
            }
        }

        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;
        var engineObjects = NextInstanceId() - idBefore - 2;
        var poolCopies = pools.CreatedCount - poolCopiesBefore;
        var stats = bot.Snapshot() - statsBefore;

        Array.Sort(frameTicks);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var mean = frameTicks.Average(t => Ms(t));
        Console.WriteLine($"Simulated {minutes:0.#} min ({frames} frames at {Fps} fps) after {WarmUpFrames / Fps} s of warm-up.");
        Console.WriteLine($"Play: {stats.Shouts} shouts, {stats.Landings} landings, {stats.Points} G-Points, {stats.Ends} runs ended, {stats.Continues} continues, {stats.Resets} resets.");
        Console.WriteLine();
        Console.WriteLine("| Measure | Value | Target |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine($"| CPU per frame, mean (wall clock of the frame) | {mean:0.000} ms | |");
        Console.WriteLine($"| CPU per frame, median / p99 / max | {Ms(frameTicks[frames / 2]):0.000} / {Ms(frameTicks[(int)(frames * 0.99)]):0.000} / {Ms(frameTicks[^1]):0.000} ms | |");
        Console.WriteLine($"| Process CPU per frame | {cpu.TotalMilliseconds / frames:0.000} ms | |");
        Console.WriteLine($"| Pool copies created after warm-up | {poolCopies} | 0 |");
        Console.WriteLine($"| Engine objects created after warm-up (objects and components) | {engineObjects} | 0 |");
        Console.WriteLine($"| Managed bytes per frame, mean | {(double)bytes / frames:0.0} B | < 256 B |");
        Console.WriteLine($"| Managed bytes per frame, mean without the {restartFrames} microphone restarts | {(double)(bytes - restartBytes) / (frames - restartFrames):0.0} B | < 256 B |");
        Console.WriteLine($"| Bytes per microphone restart (its {ConfigDataObject.Instance!.lengthSec} s clip) | {(restartFrames == 0 ? 0 : restartBytes / restartFrames)} B | |");
        Console.WriteLine($"| Gen-0 collections during the run | {gcs} | |");
        foreach (var key in pools.Keys.Where(k => pools.CreatedCountOf(k) != perKeyBefore[k]))
        {
            Console.WriteLine($"pool {key} grew from {perKeyBefore[key]} to {pools.CreatedCountOf(key)} copies");
        }
        if (sampler is not null)
        {
            Console.WriteLine();
            foreach (var (type, sampled) in sampler.Top(15))
            {
                Console.WriteLine($"sampled {sampled / 1024,8} KB  {type}");
            }
        }
    }

    /// <summary>The id of a fresh probe object (a template and its transform, so two ids); ids only go up.</summary>
    private static int NextInstanceId()
    {
        var probe = SceneObject.CreateTemplate("IdProbe");
        SceneObject.Destroy(probe);
        return probe.InstanceId;
    }
}
