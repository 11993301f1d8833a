using BenchmarkDotNet.Attributes;
using Velmo;
using Velmo.Engine.Hosting;

namespace BellowDash.Bench.Connect;

/// <summary>
/// One nickname check against the 3651-entry word list (a clean name scans the whole list): the shipped check, whose
/// entries are lowered once, against lowering every entry on every check.
/// </summary>
[MemoryDiagnoser]
public class NicknameFilterBenchmark
{
    private HeadlessHost? host;
    private string[] entries = [];

    [Params("Runner7", "Abcdefghijk12")]
    public string Name { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        entries = VCUtils.illegalCharFilterList;
        VCUtils.IsIllegalChar("warm-up");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public bool LowerEveryEntryEachCheck()
    {
        var lowered = Name.ToLowerInvariant();
        foreach (var entry in entries)
        {
            if (lowered.Contains(entry.ToLowerInvariant(), StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    [Benchmark]
    public bool ShippedCheck() => VCUtils.IsIllegalChar(Name);
}
