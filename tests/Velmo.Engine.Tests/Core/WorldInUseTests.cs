using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Core;

/// <summary>Which world the static facades see: the one made or entered on this flow, never one of another thread.</summary>
public sealed class WorldInUseTests
{
    private static readonly WorldLocal<List<string>> Notes = new(static () => new List<string>());

    [Fact]
    public async Task TwoWorldsOnTwoThreadsEachSeeTheirOwnClockAndSlots()
    {
        using var bothMade = new Barrier(2);

        // Each thread makes its world, waits for the other's, then steps: a shared "current" would mix them up.
        Task<(int Frames, List<string> Notes)> Run(int frames, string note) =>
            Task.Run(() =>
            {
                using var host = new HeadlessHost();
                Notes.Value.Add(note);
                bothMade.SignalAndWait();
                host.Step(frames);
                return (Time.FrameCount, Notes.Value);
            });

        var runs = await Task.WhenAll(Run(3, "first"), Run(7, "second"));

        Assert.Equal(3, runs[0].Frames);
        Assert.Equal(["first"], runs[0].Notes);
        Assert.Equal(7, runs[1].Frames);
        Assert.Equal(["second"], runs[1].Notes);
    }

    [Fact]
    public async Task TasksStartedFromAWorldsFlowSeeThatWorld()
    {
        using var host = new HeadlessHost();
        host.Step(2);

        var seen = await Task.Run(() => Time.FrameCount);

        Assert.Equal(2, seen);
    }

    [Fact]
    public void EnterTurnsTheFacadesToTheOtherWorld()
    {
        using var first = new HeadlessHost();
        first.Step(1);
        using var second = new HeadlessHost();
        Assert.Equal(0, Time.FrameCount);

        first.World.Enter();
        Assert.Equal(1, Time.FrameCount);
        Assert.Same(first.World, World.Current);
    }

    [Fact]
    public void AfterShutdownNoWorldIsInUseAndTheFacadesSaySo()
    {
        using (new HeadlessHost())
        {
            Assert.True(World.HasCurrent);
        }

        Assert.False(World.HasCurrent);
        var error = Assert.Throws<InvalidOperationException>(() => Time.FrameCount);
        Assert.Contains("No world is in use", error.Message);
    }

    [Fact]
    public async Task ALogCaptureHearsOnlyItsOwnWorld()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();

        await Task.Run(() =>
        {
            using var other = new HeadlessHost();
            Log.Info("from the other world");
        });
        Log.Info("from this world");

        Assert.Equal(new[] { "from this world" }, capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void ACaptureOpenedBeforeAnyWorldHearsWhatTheWorldMadeOnItsFlowLogs()
    {
        using var capture = Log.Capture();
        using var host = new HeadlessHost();

        Log.Warning("said by the new world");

        Assert.Equal(new[] { "said by the new world" }, capture.Messages(LogLevel.Warning));
    }
}
