/*
 * Checks when routines resume, how they wait on conditions and on each other, and what ends them.
 * Each test starts iterator methods on one Runner component and advances the world with explicit
 * host steps, so timing depends on the frame lengths passed in and not on the wall clock.
 * StartRoutine runs a body up to its first yield at once, and later steps carry it on.
 * Time.TimeScale is static state, which the timing tests set before they start a routine.
 */
using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Routines;

namespace Velmo.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Runner runner;

    public RoutineTests() => runner = new SceneObject("Runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Half speed turns a 0.1 s frame into 0.05 s of scaled time, so a 0.2 s scaled wait takes four
    /// frames, while the real-time wait still takes two. The factory builds the instruction only
    /// when the body yields it.
    /// </summary>
    public static TheoryData<string, Func<object>, float, int> Waits => new()
    {
        // yield, frames of 0.1 s, time scale, frames until the body goes on
        { "next frame", () => null!, 1f, 1 },
        { "0.2 s scaled", () => new WaitForSeconds(0.2f), 1f, 2 },
        { "0.2 s scaled at half speed", () => new WaitForSeconds(0.2f), 0.5f, 4 },
        { "0.2 s real time at half speed", () => new WaitForSecondsRealtime(0.2f), 0.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeAfterTheirTime(string _, Func<object> makeYield, float timeScale, int expectedFrames)
    {
        Time.TimeScale = timeScale;
        var resumed = false;
        runner.StartRoutine(Body());

        var frames = 0;
        // The cap makes a wait that never resumes fail the frame count below instead of hanging
        // the run.
        while (!resumed && frames < 100)
        {
            host.Step(1, 0.1f);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);

        IEnumerator Body()
        {
            yield return makeYield();
            resumed = true;
        }
    }

    [Fact]
    public void ScaledWaitIsFrozenAtTimeScaleZeroAndRealTimeIsNot()
    {
        Time.TimeScale = 0f;
        var scaled = false;
        var real = false;
        runner.StartRoutine(Wait(new WaitForSeconds(0.2f), () => scaled = true));
        runner.StartRoutine(Wait(new WaitForSecondsRealtime(0.2f), () => real = true));

        host.StepSeconds(2f);

        Assert.False(scaled);
        Assert.True(real);
        // The scaled wait has gained nothing during the two frozen seconds, so it still needs its
        // full 0.2 s, which the 0.25 s step covers.
        Time.TimeScale = 1f;
        host.StepSeconds(0.25f);
        Assert.True(scaled);
    }

    [Fact]
    public void ConditionsNestingAndHandles()
    {
        var gate = false;
        var log = new List<string>();
        // Started before Outer, whose body reads this handle later through the captured variable.
        // The start order also fixes the first two log entries.
        var inner = runner.StartRoutine(Inner());
        runner.StartRoutine(Outer());

        host.Step(3);
        Assert.Equal(new[] { "inner.start", "outer.start" }, log);

        gate = true;
        host.Step(2);
        Assert.Equal(new[] { "inner.start", "outer.start", "inner.end", "nested.done", "outer.end", "waited for handle" }, log);

        IEnumerator Inner()
        {
            log.Add("inner.start");
            yield return new WaitUntil(() => gate);
            log.Add("inner.end");
        }

        IEnumerator Outer()
        {
            log.Add("outer.start");
            yield return new WaitWhile(() => !gate);
            // Yielding an enumerator runs it to its end before this body goes on, so "nested.done"
            // comes before "outer.end".
            yield return Nested();
            log.Add("outer.end");
            // Inner has already ended by this point, so waiting on a finished handle must let the
            // body continue rather than block it.
            yield return inner;
            log.Add("waited for handle");
        }

        IEnumerator Nested()
        {
            log.Add("nested.done");
            yield break;
        }
    }

    [Fact]
    public void EndOfFrameResumesInTheSameFrame()
    {
        var frameSeen = -1;
        runner.StartRoutine(Body());
        host.Step();
        Assert.Equal(1, frameSeen);

        IEnumerator Body()
        {
            // Moves the body into the first stepped frame. The end-of-frame wait must then finish
            // within that same frame, which is why the count seen is 1 and not 2.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            frameSeen = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void RoutineEndsWithItsObjectOrWhenStopped(string how)
    {
        var ticks = 0;
        var routine = runner.StartRoutine(Forever());
        host.Step(2);
        // One tick comes from StartRoutine itself and one from each of the two steps.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "deactivate":
                runner.SceneObject.SetActive(false);
                break;
            case "destroy":
                SceneObject.Destroy(runner.SceneObject);
                break;
            case "stop":
                runner.StopRoutine(routine);
                break;
        }

        host.Step(3);
        Assert.True(routine.IsDone);
        // Allows at most one more tick after the routine is ended, whereas a routine still alive
        // would have reached 6 after three more steps.
        Assert.InRange(ticks, 3, 4);
        // Reactivating the object must not revive a routine that deactivation ended.
        if (how == "deactivate")
        {
            runner.SceneObject.SetActive(true);
            host.Step(2);
            Assert.InRange(ticks, 3, 4);
        }

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        using var log = Log.Capture();
        var routine = runner.StartRoutine(Throws());
        // The first step resumes the body past its yield, where it throws. The exception must stay
        // inside the engine, since one that escaped Step would fail the test here.
        host.Step(2);

        Assert.True(routine.IsDone);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectDoesNotRun()
    {
        runner.SceneObject.SetActive(false);
        var ran = false;
        using var log = Log.Capture();

        // Even when nothing runs, the caller gets a usable handle that is already done, along with
        // a single warning.
        var routine = runner.StartRoutine(Body());

        Assert.True(routine.IsDone);
        Assert.False(ran);
        Assert.Single(log.Messages(LogLevel.Warning));

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    /// <summary>
    /// Takes the instruction as object so that scaled and real-time waits share one body, and calls
    /// the action once the wait is over.
    /// </summary>
    private static IEnumerator Wait(object instruction, Action then)
    {
        yield return instruction;
        then();
    }

    private sealed class Runner : Component
    {
    }
}
