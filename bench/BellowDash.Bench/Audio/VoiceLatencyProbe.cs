using System.Diagnostics;
using Velmo;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;
using Velmo.Engine.Hosting;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.Scenes;

namespace BellowDash.Bench.Audio;

/// <summary>
/// How long a voice takes to reach the runner: from the moment the first loud sample is spoken into the capture
/// device to the <see cref="MicroInput.OnMicroInput"/> call that carries it, over many onsets falling at every
/// phase of the capture period and the frame. Then, when PulseAudio can run here, the same on the real capture path
/// (<see cref="LiveCaptureLatencyProbe"/>).
/// Run: dotnet run -c Release --project bench/BellowDash.Bench -- voice-latency
/// </summary>
public static class VoiceLatencyProbe
{
    private const int Rate = 44100;
    private const int Bursts = 200;

    public static void Run()
    {
        Console.WriteLine("| Capture period | Frame | Onsets | Mean latency | Max latency | Target (frame + period) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        foreach (var fps in new[] { 60, 144 })
        {
            foreach (var periodMs in new[] { 10, 20, 50 })
            {
                var (mean, max) = Simulate(periodMs * Rate / 1000, 1f / fps);
                var target = (1000.0 / fps) + periodMs;
                Console.WriteLine($"| {periodMs} ms | {1000.0 / fps:0.0} ms | {Bursts} | {mean * 1000:0.0} ms | {max * 1000:0.0} ms | {target:0.0} ms |");
            }
        }

        LiveCaptureLatencyProbe.Run();
    }

    private static (double Mean, double Max) Simulate(int periodSamples, float frameSeconds)
    {
        // Bursts of a loud square every 0.6 s, each starting at an odd sample so onsets sweep all phases.
        var random = new Random(periodSamples);
        var onsets = new List<long>();
        var next = (long)(Rate * 0.8);
        for (var i = 0; i < Bursts; i++)
        {
            onsets.Add(next);
            next += (long)(Rate * 0.6) + random.Next(0, periodSamples * 3);
        }

        var onsetSet = onsets.ToArray();
        float Signal(long n)
        {
            var index = Array.BinarySearch(onsetSet, n);
            var burst = index >= 0 ? index : ~index - 1;
            return burst >= 0 && n - onsetSet[burst] < Rate / 5 ? ((n / 40) % 2 == 0 ? 0.8f : -0.8f) : 0f;
        }

        var microphone = new ProbeMicrophone(Signal, periodSamples);
        using var host = new HeadlessHost();
        AudioSystem.For(host.World).Microphones.UseDriver(microphone);
        GameScenes.Register(host.World.Scenes);
        GlobalManagers.Create();
        host.World.Scenes.Register("Probe", 90, InGameScene.Build);
        SceneManager.LoadScene("Probe");
        host.Step(2);
        InGameManagerTable.FlowManager!.GameState = GameState.Game;

        var threshold = ConfigDataObject.Instance!.jumpMinLoudness;
        var latencies = new List<double>();
        var waitingFor = 0;
        MicroInput.OnMicroInput = loudness =>
        {
            if (waitingFor >= onsetSet.Length || double.IsNaN(microphone.OpenedAt))
            {
                return;
            }

            var now = Time.RealtimeSinceStartup;
            var spokenAt = microphone.OpenedAt + ((double)onsetSet[waitingFor] / microphone.Rate);
            if (now >= spokenAt && loudness > threshold)
            {
                latencies.Add(now - spokenAt);
                waitingFor++;
            }
        };

        var frames = (int)((next / (double)Rate + 2) / frameSeconds);
        host.Step(frames, frameSeconds);
        if (latencies.Count != Bursts)
        {
            throw new InvalidOperationException($"Only {latencies.Count} of {Bursts} onsets reached the callback.");
        }

        return (latencies.Average(), latencies.Max());
    }
}
