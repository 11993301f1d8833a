/*
 * Exercises the tween library by stepping a headless host in fixed 0.05 s frames and reading
 * positions, scales and callback logs between steps. Tweens advance only when the host steps, so a
 * test sets up its tweens, steps some frames and checks what time the timeline has reached.
 * Expected numbers follow from frames × 0.05 s set against a tween's duration. Tests that check a
 * value partway along name an ease or set the default one, while the others look at end points,
 * where the curve does not matter. Two small components at the bottom start tweens from inside a
 * frame or from a routine.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Tweening;

namespace Velmo.Engine.Tests.Tweening;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so hosts and boxes are not
/// shared between tests.
/// </summary>
public sealed class TweenTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// Field initialisers run from top to bottom, so the host already exists when the box is
    /// created on the next line.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Transform transform = new SceneObject("Box").Transform;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A 0.2 s move takes four frames, so X goes 2.5, 5, 7.5, 10. The two extra frames show that
    /// the value stays put and that the completion does not fire again.
    /// </summary>
    [Fact]
    public void AdvancesFromTheNextFrameAndEndsExactlyOnTimeWithOneCompletion()
    {
        var completions = 0;
        transform.LocalMoveTo(new Vector2(10f, 0f), 0.2f).SetEase(Ease.Linear).OnComplete(() => completions++);

        var xs = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step(1, Frame);
            xs.Add(transform.LocalPosition.X);
        }

        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f, 10f }, xs.Select(x => MathF.Round(x, 3)));
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// The move is created inside Update in the first frame, yet X is still 4 when that frame ends.
    /// Four more frames make up the full 0.2 s and bring it to 0.
    /// </summary>
    [Fact]
    public void ATweenMadeDuringAFrameShowsItsStartThatFrame()
    {
        var mover = new SceneObject("Mover").AddComponent<StartsTweenInUpdate>();
        mover.Target = transform;
        transform.LocalPosition = new Vector2(4f, 0f);

        host.Step(1, Frame);
        Assert.Equal(4f, transform.LocalPosition.X);
        host.Step(4, Frame);
        Assert.Equal(0f, transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// InCubic is t³, so 0.2 gives 0.008, and OutQuad is 1 − (1 − t)², so 0.5 gives 0.75. The Back
    /// pair mirror each other: OutBack(t) = 1 − InBack(1 − t), hence 1.04645 at 0.8 against
    /// −0.04645 at 0.2. The last three rows pin curve ends, where a tween must land on its exact
    /// start or end value.
    /// </summary>
    public static TheoryData<Ease, float, float> EasePoints => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.InCubic, 0.2f, 0.008f },
        { Ease.OutBack, 0.5f, 1.0877f },
        { Ease.OutBack, 0.8f, 1.04645f },
        { Ease.InBack, 0.5f, -0.0877f },
        { Ease.InBack, 0.2f, -0.04645f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.OutBounce, 1f, 1f },
        { Ease.InBack, 0f, 0f },
        { Ease.OutBack, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(EasePoints))]
    public void EasesAtKnownPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void ATweenThatNamesNoEaseTakesTheDefault()
    {
        // Two frames reach t = 0.5, where OutQuad gives 0.75 and a linear curve would give 0.5, so
        // the result tells which ease was used.
        Tweens.DefaultEase = Ease.OutQuad;
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.2f);

        host.Step(2, Frame);

        Assert.Equal(0.75f, value, 3);
    }

    /// <summary>
    /// Step a covers 0 to 0.2 s. Join starts b together with a, and Append places c after a, from
    /// 0.2 to 0.4 s, so the shorter b adds nothing to the duration. The callback sits at 0.4 s and
    /// is logged before the sequence's own completion at the same time.
    /// </summary>
    [Fact]
    public void SequenceAppendsJoinsAndCallsBackOnItsTimeline()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(a.LocalMoveTo(new Vector2(1f, 0f), 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a@{Time.GameTime:0.00}")))
            .Join(b.LocalMoveTo(new Vector2(1f, 0f), 0.1f).SetEase(Ease.Linear))
            .Append(c.LocalMoveTo(new Vector2(1f, 0f), 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"callback@{Time.GameTime:0.00}"));
        sequence.OnComplete(() => log.Add($"done@{Time.GameTime:0.00}"));

        Assert.Equal(0.4f, sequence.Duration, 4);
        host.Step(2, Frame);
        Assert.Equal(0.5f, a.LocalPosition.X, 3);
        Assert.Equal(1f, b.LocalPosition.X, 3);
        Assert.Equal(0f, c.LocalPosition.X, 3);

        // The timeline is now at 0.25 s, so c is 0.05 s into its 0.2 s, a quarter of the way.
        host.Step(3, Frame);
        Assert.Equal(1f, a.LocalPosition.X, 3);
        Assert.Equal(0.25f, c.LocalPosition.X, 3);

        host.Step(5, Frame);
        Assert.Equal(1f, c.LocalPosition.X, 3);
        Assert.Equal(new[] { "a@0.20", "callback@0.40", "done@0.40" }, log);
    }

    /// <summary>
    /// At 0.15 s the second move is half done. It starts from (2, 0), where the first one ended,
    /// and so stands at (2, 2). Had it taken its start when it was built, at (0, 0), X would be 1.
    /// </summary>
    [Fact]
    public void NestedStepsTakeTheirStartValuesWhenTheTimelineReachesThem()
    {
        var sequence = Tweens.Sequence()
            .Append(transform.LocalMoveTo(new Vector2(2f, 0f), 0.1f))
            .Append(transform.LocalMoveTo(new Vector2(2f, 4f), 0.1f).SetEase(Ease.Linear));

        host.Step(3, Frame);

        Assert.Equal(new Vector2(2f, 2f), Round(transform.LocalPosition));
        Assert.True(sequence.IsActive);
    }

    /// <summary>
    /// One 0.3 s frame passes the whole 0.01 s step. The interval after it keeps the sequence
    /// going, so the completion seen here belongs to the step and not to the end of the timeline.
    /// </summary>
    [Fact]
    public void AShortStepJumpedOverInOneFrameStillEndsAndCompletes()
    {
        var completed = false;
        Tweens.Sequence()
            .Append(transform.ScaleTo(2f, 0.01f).OnComplete(() => completed = true))
            .AppendInterval(1f);

        host.Step(1, 0.3f);

        Assert.True(completed);
        Assert.Equal(new Vector2(2f, 2f), transform.LocalScale);
    }

    /// <summary>
    /// Ten frames are 0.5 s of real stepping but no scaled time. The waiting tween sits inside a
    /// sequence, so this also covers time scale reaching nested steps. Once the scale is back at 1,
    /// five frames are enough for its 0.2 s.
    /// </summary>
    [Fact]
    public void UnscaledTweensRunWhileTimeIsFrozenAndScaledOnesWait()
    {
        var frozen = new SceneObject("Frozen").Transform;
        Time.TimeScale = 0f;
        var unscaledDone = false;
        transform.ScaleTo(3f, 0.2f).SetIgnoreTimeScale().OnComplete(() => unscaledDone = true);
        Tweens.Sequence().Append(frozen.ScaleTo(3f, 0.2f));

        host.Step(10, Frame);

        Assert.True(unscaledDone);
        Assert.Equal(new Vector2(3f, 3f), transform.LocalScale);
        Assert.Equal(Vector2.One, frozen.LocalScale);

        Time.TimeScale = 1f;
        host.Step(5, Frame);
        Assert.Equal(new Vector2(3f, 3f), frozen.LocalScale);
    }

    /// <summary>
    /// The count of 2 is the top-level scale plus the nested move. The sequence itself is not
    /// counted and lives on for the other object's step, which reaches 5 before the sequence ends.
    /// Killing without asking for completion runs no completion callbacks.
    /// </summary>
    [Fact]
    public void KillingATargetStopsItsTweensNestedOnesTooAndLeavesOthers()
    {
        var other = new SceneObject("Other").Transform;
        var completions = new List<string>();
        transform.ScaleTo(2f, 0.2f).OnComplete(() => completions.Add("top"));
        var sequence = Tweens.Sequence()
            .Append(transform.LocalMoveTo(new Vector2(5f, 0f), 0.2f).OnComplete(() => completions.Add("nested")))
            .Join(other.LocalMoveTo(new Vector2(5f, 0f), 0.2f).SetEase(Ease.Linear));
        host.Step(2, Frame);
        // Taken midway through both tweens, so any later write by a killed tween would show as a
        // difference.
        var scale = transform.LocalScale;
        var position = transform.LocalPosition;

        Assert.Equal(2, transform.KillTweens());
        host.Step(4, Frame);

        Assert.Equal(scale, transform.LocalScale);
        Assert.Equal(position, transform.LocalPosition);
        Assert.Equal(5f, other.LocalPosition.X, 3);
        Assert.Empty(completions);
        Assert.False(sequence.IsActive);
        Assert.False(Tweens.IsTweening(transform));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCompletesOnce()
    {
        var completions = 0;
        var kills = 0;
        transform.ScaleTo(2f, 1f).OnComplete(() => completions++).OnKill(() => kills++);
        host.Step(1, Frame);

        Tweens.Kill(transform, complete: true);
        // Thirty frames are 1.5 s, longer than the tween's 1 s, so a tween that was still running
        // would complete a second time here.
        host.Step(30, Frame);

        Assert.Equal(new Vector2(2f, 2f), transform.LocalScale);
        Assert.Equal(1, completions);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void ATimerOnlyWaits()
    {
        // The value −1 means not fired yet, as game time does not go below zero here. Five frames
        // reach 0.25 s, and the sixth reaches the timer's 0.3 s.
        var firedAt = -1f;
        Tweens.Timer(0.3f).OnComplete(() => firedAt = Time.GameTime);

        host.Step(5, Frame);
        Assert.Equal(-1f, firedAt);
        host.Step(1, Frame);
        Assert.Equal(0.3f, firedAt, 3);
    }

    /// <summary>
    /// Two frames cover the 0.1 s and give 15 and 20. The start value 10 is handed out as well, and
    /// the third frame adds nothing after the end.
    /// </summary>
    [Fact]
    public void FloatTweenHandsOutEveryValueFromItsStart()
    {
        var seen = new List<float>();
        Tweens.Float(10f, 20f, 0.1f, seen.Add).SetEase(Ease.Linear);

        host.Step(3, Frame);

        Assert.Equal(new[] { 10f, 15f, 20f }, seen.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// The box is moved from 1 to 2 while the delay still runs. After three frames 0.05 s of the
    /// 0.1 s move has passed, so X is halfway from 2 to 3. The start value is read when the delay
    /// ends, not when the tween is made.
    /// </summary>
    [Fact]
    public void DelayHoldsTheStartUntilItHasPassed()
    {
        transform.LocalPosition = new Vector2(1f, 0f);
        var tween = transform.LocalMoveTo(new Vector2(3f, 0f), 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
        host.Step(1, Frame);
        transform.LocalPosition = new Vector2(2f, 0f);

        host.Step(2, Frame);

        Assert.Equal(2.5f, transform.LocalPosition.X, 3);
        Assert.Equal(2f, tween.StartValue.X);
    }

    /// <summary>
    /// The way back counts as a loop, so two loops make one round trip of 0.2 s that ends at the
    /// start value.
    /// </summary>
    [Fact]
    public void YoyoLoopsComeBack()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        host.Step(2, Frame);
        Assert.Equal(1f, value, 3);
        host.Step(2, Frame);
        Assert.Equal(0f, value, 3);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Checking the active count as well as the callback shows that the tween has left the system
    /// and is not merely idle.
    /// </summary>
    [Fact]
    public void ATweenOfADestroyedObjectIsDroppedWithoutCallbacks()
    {
        var completed = false;
        transform.ScaleTo(2f, 0.2f).OnComplete(() => completed = true);
        host.Step(1, Frame);

        SceneObject.Destroy(transform.SceneObject);
        host.Step(10, Frame);

        Assert.False(completed);
        Assert.Equal(0, host.World.GetSystem<TweenSystem>()!.ActiveCount);
    }

    /// <summary>
    /// The second tween is made in the frame that ends the first, and that frame still shows 2. Its
    /// first advance comes a frame later, giving 1.5.
    /// </summary>
    [Fact]
    public void ACompletionMayStartTheNextTween()
    {
        transform.ScaleTo(2f, 0.1f).OnComplete(() => transform.ScaleTo(1f, 0.1f).SetEase(Ease.Linear));

        host.Step(2, Frame);
        Assert.Equal(2f, transform.LocalScale.X, 3);
        host.Step(1, Frame);
        Assert.Equal(1.5f, transform.LocalScale.X, 3);
        host.Step(1, Frame);
        Assert.Equal(1f, transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The sequence's duration is built from its steps' timings, so a later change to a step throws
    /// and the duration stays 0.1 s.
    /// </summary>
    [Fact]
    public void TheTimingOfANestedStepCannotChangeAfterItJoined()
    {
        var step = transform.ScaleTo(2f, 0.1f);
        var sequence = Tweens.Sequence().Append(step);

        Assert.Throws<InvalidOperationException>(() => step.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => step.SetLoops(3));
        Assert.Equal(0.1f, sequence.Duration, 4);
    }

    [Fact]
    public void ALoopingSequenceReplaysItsStepsAndCallbacks()
    {
        var calls = 0;
        var sequence = Tweens.Sequence()
            .Append(transform.LocalMoveTo(new Vector2(1f, 0f), 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);

        // Three frames are 0.15 s, halfway through the second loop. X is 0.5 because a replay goes
        // back to the step's first start value; starting again from 1 would leave X at 1.
        host.Step(3, Frame);
        Assert.Equal(0.5f, transform.LocalPosition.X, 3);
        host.Step(3, Frame);

        Assert.Equal(3, calls);
        Assert.False(sequence.IsActive);
        Assert.Equal(1f, transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ARoutineCanWaitForATween()
    {
        var waiter = new SceneObject("Waiter").AddComponent<WaitsForTween>();
        waiter.Target = transform;

        // The tween starts in the first frame and ends 0.2 s later; the routine goes on in the frame after that.
        host.Step(5, Frame);
        Assert.Null(waiter.DoneAt);
        host.Step(1, Frame);

        Assert.Equal(0.3f, waiter.DoneAt!.Value, 3);
    }

    /// <summary>
    /// With loops set to −1 a tween has no end, so a timeline could not place anything after it.
    /// Append refuses it by throwing.
    /// </summary>
    [Fact]
    public void AnEndlessTweenCannotGoIntoASequence()
    {
        var endless = transform.ScaleTo(2f, 0.1f).SetLoops(-1);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(endless));
    }

    /// <summary>
    /// Rounding to three decimals lets vectors be compared exactly in spite of small errors from
    /// adding up frame times.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    private sealed class StartsTweenInUpdate : Component
    {
        public Transform? Target;

        protected override void Update()
        {
            // Limits the component to one tween. Without the check, later frames would start new
            // ones and the move would not end on time.
            if (Time.FrameCount == 1)
            {
                Target!.LocalMoveTo(Vector2.Zero, 0.2f);
            }
        }
    }

    private sealed class WaitsForTween : Component
    {
        public Transform? Target;

        /// <summary>
        /// Stays null until the routine has passed its wait, so a test can tell waiting from
        /// finishing at time zero.
        /// </summary>
        public float? DoneAt { get; private set; }

        protected override void Start() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            yield return Target!.ScaleTo(2f, 0.2f).WaitForCompletion();
            DoneAt = Time.GameTime;
        }
    }
}
