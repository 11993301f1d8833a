using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Core;

public sealed class FrameClockTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 144f, 144, 50)]
    public void FixedStepsRunAtFiftyHertzWhateverTheFrameRate(float frame, int frames, int expectedSteps)
    {
        var counter = new SceneObject("C").AddComponent<FixedCounter>();
        host.Step(frames, frame);
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeAndFixedStepsButNotUnscaledTime()
    {
        var counter = new SceneObject("C").AddComponent<FixedCounter>();
        Time.TimeScale = 0f;
        host.Step(60);

        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(1f, Time.UnscaledTime, 3);
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void ALongFrameIsCappedSoPhysicsDoesNotSpiral()
    {
        host.Step(1, 5f);
        Assert.Equal(1f / 3f, Time.DeltaTime, 4);
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(0, 1, 0)]
    public void IntegerRangeExcludesTheMaximum(int min, int max, int onlyValueWhenEmpty)
    {
        GameRandom.Seed(7);
        for (var i = 0; i < 200; i++)
        {
            var value = GameRandom.Range(min, max);
            if (max <= min)
            {
                Assert.Equal(onlyValueWhenEmpty, value);
            }
            else
            {
                Assert.InRange(value, min, max - 1);
            }
        }
    }

    [Fact]
    public void SeededDrawsRepeat()
    {
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 100)).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 10).Select(_ => GameRandom.Range(0, 100)).ToArray();
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > 1);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }
}
