using BenchmarkDotNet.Attributes;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.InGame;

namespace BellowDash.Bench.Engine;

/// <summary>
/// A pool's first ten copies of the run's largest templates, made the way the pool manager makes them: the biggest
/// G-Point group (its coins with their bursts) and the longest ground segment.
/// </summary>
[MemoryDiagnoser]
public class PoolCopyBenchmark
{
    private HeadlessHost host = null!;
    private PooledObject gpoints = null!;
    private PooledObject ground = null!;
    private Transform holder = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        gpoints = RunTemplates.BuildGPoints(3, 1);
        ground = RunTemplates.BuildGround(Velmo.Key.Pool.Ground(RunTemplates.MaxCells, RunTemplates.GroundStyle), RunTemplates.MaxCells, isStart: false);
        holder = new SceneObject("Holder").Transform;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int GPointGroup() => new PoolList(gpoints, holder, 10).IdleCount;

    [Benchmark]
    public int GroundSegment() => new PoolList(ground, holder, 10).IdleCount;

    /// <summary>The copies pile up under the holder; clear them between iterations so each measures the same work.</summary>
    [IterationCleanup]
    public void ClearHolder()
    {
        SceneObject.Destroy(holder.SceneObject);
        host.Step();
        holder = new SceneObject("Holder").Transform;
    }
}
