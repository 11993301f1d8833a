using BenchmarkDotNet.Running;

// Pick a suite with --filter, e.g. `dotnet run -c Release --project bench/BellowDash.Bench -- --filter '*World*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
