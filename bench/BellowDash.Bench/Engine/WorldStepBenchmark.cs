using BenchmarkDotNet.Attributes;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace BellowDash.Bench.Engine;

/// <summary>One frame of a scene of 1,000 objects that each have an update hook, in steady state.</summary>
[MemoryDiagnoser]
public class WorldStepBenchmark
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("Root");
        for (var i = 0; i < Objects; i++)
        {
            new SceneObject("Mover" + i, root.Transform).AddComponent<Mover>();
        }

        // Past Start and the first allocations of every list.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepOneFrame() => host.Step();

    private sealed class Mover : Component
    {
        protected override void Update()
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new(p.X + Time.DeltaTime, p.Y);
        }
    }
}
