using BenchmarkDotNet.Running;

// Pick a suite with --filter, e.g. `dotnet run -c Release --project bench/BellowDash.Bench -- --filter '*World*'`.
// `-- voice-latency` measures the voice's way from the microphone to the runner instead;
// `-- startup` the time from process start to the title, `-- window-alloc` the windowed game's bytes per frame in
// play (both under xvfb-run without a display); `-- run-bot` whether a shouting player reaches 20 segments;
// `-- run-soak` ten minutes of play.
if (args.Length > 0 && args[0] == "voice-latency")
{
    BellowDash.Bench.Audio.VoiceLatencyProbe.Run();
    return;
}

if (args.Length > 0 && args[0] == "startup")
{
    BellowDash.Bench.Startup.StartupProbe.Run(args);
    return;
}

if (args.Length > 0 && args[0] == "window-alloc")
{
    BellowDash.Bench.Presentation.WindowAllocationProbe.Run(args);
    return;
}

if (args.Length > 0 && args[0] == "run-bot")
{
    BellowDash.Bench.Run.ShouterBotProbe.Run(args);
    return;
}

if (args.Length > 0 && args[0] == "run-soak")
{
    BellowDash.Bench.Run.RunSoakProbe.Run(args);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
