using System.Diagnostics;
using BellowDash.TestSupport.Audio;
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
/// The voice's way on the real capture path, on the wall clock: short bursts played with paplay into a live
/// PulseAudio null sink, captured by OpenAL from its monitor, analysed by the run's voice input stepped at 60 frames
/// a second. A 1 ms-fragment recorder on the same monitor marks when each burst enters the source; the latency is
/// from there to the <see cref="MicroInput.OnMicroInput"/> call that carries it. Then continues during a held
/// tone: from the moment the voice input listens again to its first loud report.
/// </summary>
public static class LiveCaptureLatencyProbe
{
    private const float FrameSeconds = RealTimeStepper.FrameSeconds;
    private const int Bursts = 60;
    private const int Continues = 12;

    public static void Run()
    {
        if (PulseAudioServer.Unavailable("pacat", "parec") is { } why)
        {
            Console.WriteLine($"\nNo live capture measured: {why}");
            return;
        }

        using var rig = PulseAudioServer.Start();
        rig.UseInThisProcess();
        rig.KeepAwake();

        var folder = Directory.CreateTempSubdirectory("bellowdash-bench-voice-").FullName;
        var burst = Path.Combine(folder, "burst.wav");
        var tone = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(burst, WavFile.Write(Square(0.15f)));
        File.WriteAllBytes(tone, WavFile.Write(Square(1.6f)));

        using var host = new HeadlessHost();
        var microphone = new OpenAlMicrophone();
        AudioSystem.For(host.World).Microphones.UseDriver(microphone);
        GameScenes.Register(host.World.Scenes);
        GlobalManagers.Create();
        host.World.Scenes.Register("LiveProbe", 91, InGameScene.Build);
        SceneManager.LoadScene("LiveProbe");
        host.Step(2);
        SceneObject.Find("Player")!.SetActive(false);
        var voice = SceneObject.FindObjectOfType<MicroInput>()!;
        var threshold = ConfigDataObject.Instance!.jumpMinLoudness;
        var calls = new List<(long At, float Loudness, VoiceRecordingState State)>();
        MicroInput.OnMicroInput = loudness => calls.Add((Stopwatch.GetTimestamp(), loudness, voice.RecordingState));

        var handOvers = MeasureHandOvers(microphone);
        var stepper = new RealTimeStepper(host);
        var opened = Stopwatch.GetTimestamp();
        InGameManagerTable.FlowManager!.GameState = GameState.Game;
        if (!stepper.RunUntil(() => voice.RecordingState == VoiceRecordingState.Live, 10))
        {
            Console.WriteLine($"\nOpenAL delivered nothing from \"{(microphone.DeviceNames.Count > 0 ? microphone.DeviceNames[0] : "")}\" in 10 s.");
            return;
        }

        // Less the 0.5 s the voice input waits before it starts the microphone.
        var firstSamples = Seconds(Stopwatch.GetTimestamp() - opened) - 0.5;

        // The reference ear asks the server for 1 ms blocks, which the game's capture then gets too: its own
        // period was measured above, before the ear started.
        using var reference = new OnsetReference(rig);
        stepper.RunFor(0.5);

        var latencies = new List<double>();
        for (var i = 0; i < Bursts; i++)
        {
            var before = reference.Onsets.Count;
            calls.Clear();
            using var player = rig.Play(burst, latencyMilliseconds: 10);
            stepper.RunUntil(() => player.HasExited && reference.Onsets.Count > before && calls.Any(c => c.Loudness > threshold), 3);

            // Bursts fall at every phase of the frame and of the capture period.
            stepper.RunFor(0.25 + (i % 7 * 0.0137));
            if (reference.Onsets.Count > before)
            {
                var onset = reference.Onsets[before];
                var heard = calls.FirstOrDefault(c => c.At >= onset && c.Loudness > threshold);
                if (heard.At > 0)
                {
                    latencies.Add(Seconds(heard.At - onset));
                }
            }
        }

        var afterContinue = new List<double>();
        for (var i = 0; i < Continues; i++)
        {
            using var player = rig.Play(tone, latencyMilliseconds: 10);
            stepper.RunFor(0.3);
            calls.Clear();
            EventManager.TriggerEvent(InGameEventType.ContinueGame, null);
            stepper.RunUntil(() => calls.Any(c => c.State == VoiceRecordingState.Live && c.Loudness > threshold), 3);
            var listens = calls.FirstOrDefault(c => c.State == VoiceRecordingState.Live);
            var heard = calls.FirstOrDefault(c => c.State == VoiceRecordingState.Live && c.Loudness > threshold);
            if (heard.At > 0)
            {
                afterContinue.Add(Seconds(heard.At - listens.At));
            }

            stepper.RunUntil(() => player.HasExited, 3);
            stepper.RunFor(0.2);
        }

        MicroInput.OnMicroInput = null;
        Directory.Delete(folder, recursive: true);
        Report(microphone.DeviceNames.Count > 0 ? microphone.DeviceNames[0] : "?", firstSamples, handOvers, latencies, afterContinue);
    }

    private static void Report(string device, double firstSamples, (int Median, int Count) handOvers, List<double> latencies, List<double> afterContinue)
    {
        Console.WriteLine($"\nLive capture on \"{device}\", frames of {FrameSeconds * 1000:0.0} ms on the wall clock:");
        Console.WriteLine($"- a new capture's first samples came {firstSamples * 1000:0} ms after it was opened;");
        Console.WriteLine($"- then {handOvers.Count} hand-overs, median {handOvers.Median} samples ({handOvers.Median * 1000.0 / 44100:0.0} ms per capture period).");
        Console.WriteLine();
        Console.WriteLine("| Measure | Count | Mean | 95th percentile | Max | Goal |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Console.WriteLine(Row("Sound entering the source → `OnMicroInput`", latencies, $"≤ {FrameSeconds * 1000 + OpenAlMicrophone.CapturePeriodMilliseconds:0.0} ms"));
        Console.WriteLine(Row("Continue: listening again → first loud report", afterContinue, "< 100 ms"));
    }

    private static string Row(string name, List<double> values, string goal)
    {
        if (values.Count == 0)
        {
            return $"| {name} | 0 | – | – | – | {goal} |";
        }

        var sorted = values.OrderBy(v => v).ToArray();
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        return $"| {name} | {values.Count} | {values.Average() * 1000:0.0} ms | {p95 * 1000:0.0} ms | {sorted[^1] * 1000:0.0} ms | {goal} |";
    }

    /// <summary>The capture period: how many samples a second capture of the same source hands over at a time, over 2 s.</summary>
    private static (int Median, int Count) MeasureHandOvers(OpenAlMicrophone microphone)
    {
        using var stream = microphone.Open(microphone.DeviceNames[0], 44100);
        if (stream is null)
        {
            return (0, 0);
        }

        var buffer = new float[44100];
        var sizes = new List<int>();
        var clock = Stopwatch.StartNew();
        var started = false;
        while (clock.Elapsed.TotalSeconds < 4)
        {
            var count = stream.Read(buffer, clock.Elapsed.TotalSeconds);
            if (count > 0)
            {
                // The first read holds whatever piled up while the sound server started.
                if (started)
                {
                    sizes.Add(count);
                }

                started = true;
            }

#pragma warning disable RS0030 // polls a real capture device
            Thread.Sleep(1);
#pragma warning restore RS0030
        }

        sizes.Sort();
        return (sizes.Count > 0 ? sizes[sizes.Count / 2] : 0, sizes.Count);
    }

    private static AudioClip Square(float seconds)
    {
        var samples = new float[(int)(seconds * 44100)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (i / 40) % 2 == 0 ? 0.6f : -0.6f;
        }

        return AudioClip.FromSamples("burst", samples, 1, 44100);
    }

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
}
