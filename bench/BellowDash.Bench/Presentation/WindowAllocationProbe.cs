using BellowDash.Bench.Run;
using Velmo;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;
using Velmo.Engine.Desktop.Hosting;
using Velmo.Engine.Storage;
using Velmo.Scenes;

namespace BellowDash.Bench.Presentation;

/// <summary>
/// Managed bytes per frame of the windowed game in play: the real "03.InGame" scene in a MonoGame window, drawn
/// every frame, a scripted voice playing (continues and resets included). Reports the scene's entry frames and
/// the frames of play after a warm-up. Run under xvfb-run without a display:
/// dotnet run -c Release --project bench/BellowDash.Bench -- window-alloc [seconds of play]
/// </summary>
public static class WindowAllocationProbe
{
    /// <summary>The reset (about 0.4 s) and a second of the title's entrance after it.</summary>
    private const int EntryFrames = 90;
    private const int WarmUpFrames = 60 * 60;

    public static void Run(string[] args)
    {
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 120;
        var data = Directory.CreateTempSubdirectory("bellowdash-alloc-").FullName;
        var microphone = new ScriptedMicrophone();
        var meter = new PlayAllocationMeter(new PlaySession(new ShouterBot(microphone, 2024, 0.1f)), EntryFrames, WarmUpFrames);
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        try
        {
            DesktopHost.Run(
                new DesktopHostOptions { DataFolder = data, Frames = WarmUpFrames + seconds * 60, FrameSeconds = 1f / 60f },
                world =>
                {
                    DesktopAudio.Install(world, "none");
                    AudioSystem.For(world).Microphones.UseDriver(microphone);
                    GameScenes.Register(world.Scenes);
                    GlobalManagers.Create();
                    Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
                    GameRandom.Seed(2024);
                    world.Scenes.Load(Velmo.Key.Scene.InGame);
                    world.AddSystem(meter);
                });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        var play = meter.Play.Order().ToArray();
        // The first entry frames build the scene (its objects and pictures), the reset's frames stock its pools,
        // the frames from the one that opens the title are its entrance.
        var titleAt = meter.TitleOpenedAt < 0 ? meter.Entry.Count : meter.TitleOpenedAt;
        var reset = meter.Entry.Take(titleAt).Skip(2).DefaultIfEmpty().ToArray();
        var entrance = meter.Entry.Skip(titleAt).DefaultIfEmpty().ToArray();
        Console.WriteLine($"window build, 1280x720, {play.Length} frames of play after {WarmUpFrames / 60} s of warm-up");
        Console.WriteLine();
        Console.WriteLine("| Measure | Value | Target |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine($"| Managed bytes per frame in play, mean | {play.Average():0} B | < 1 KB |");
        Console.WriteLine($"| Managed bytes per frame in play, median / p99 / max | {play[play.Length / 2]} / {play[(int)(play.Length * 0.99)]} / {play[^1]} B | |");
        Console.WriteLine($"| Frames of play over 1 KB | {play.Count(b => b > 1024)} | |");
        Console.WriteLine($"| Managed bytes of the frame that builds the scene | {meter.Entry[0] + meter.Entry[1]} B | |");
        Console.WriteLine($"| Managed bytes per frame, the reset's next {reset.Length} frames (the pools stocked), mean / max | {reset.Average():0} / {reset.Max()} B | |");
        Console.WriteLine($"| Managed bytes per frame, the title's entrance ({entrance.Length} frames from the one that opens it), mean / max | {entrance.Average():0} / {entrance.Max()} B | < 1 KB |");
        if (sampler is not null)
        {
            Console.WriteLine();
            foreach (var (type, sampled) in sampler.Top(15))
            {
                Console.WriteLine($"sampled {sampled / 1024,8} KB  {type}");
            }
        }
    }
}
