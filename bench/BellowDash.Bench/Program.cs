using BenchmarkDotNet.Running;

// Pick a suite with --filter, e.g. `dotnet run -c Release --project bench/BellowDash.Bench -- --filter '*World*'`.
// `-- voice-latency` measures the voice's way from the microphone to the runner instead.
if (args.Length > 0 && args[0] == "voice-latency")
{
    BellowDash.Bench.Audio.VoiceLatencyProbe.Run();
    return;
}

if (args.Length > 0 && args[0] == "run-soak")
{
    BellowDash.Bench.Run.RunSoakProbe.Run(args);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
