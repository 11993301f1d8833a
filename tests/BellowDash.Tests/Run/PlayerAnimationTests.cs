/*
 * Checks the runner's animation in the real in-game scene: the order of clips, the fall back to
 * Stand and the moment callbacks run. xUnit builds a new instance, and so a new RunWorld, for each
 * test, and Dispose tears it down. A test requests a state with Play, then steps frames to let it
 * progress. Record reduces the clip seen after each frame to a list of changes, so tests compare
 * sequences instead of frame counts.
 */
using Velmo.Engine.Animation;
using Velmo.Engine.Core;
using Velmo.InGame.Entity;
using State = Velmo.InGame.Entity.PlayerAnimation.AnimationState;

namespace BellowDash.Tests.Run;

public sealed class PlayerAnimationTests : IDisposable
{
    private readonly RunWorld run = new();
    private readonly PlayerAnimation animation;
    private readonly List<string> clips = new();

    public PlayerAnimationTests()
    {
        // Field initializers run before this body, so the scene already holds the animation.
        animation = SceneObject.FindObjectOfType<PlayerAnimation>()!;
        var skeleton = animation.skeletonAnimation!;
        Assert.NotNull(skeleton.Data);
        foreach (var clip in new[] { "StandIdle", "Runstart", "RunIdle", "JumpStart", "JumpIdle", "JumpEnd", "DieStart", "DieIdle" })
        {
            Assert.NotNull(skeleton.Data!.FindClip(clip));
        }
    }

    public void Dispose() => run.Dispose();

    private string? Clip => animation.skeletonAnimation!.AnimationName;

    private void Record(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            run.Step();
            // Compares with the last entry alone, so a clip that comes back later is listed again.
            if (clips.Count == 0 || clips[^1] != Clip)
            {
                clips.Add(Clip!);
            }
        }
    }

    [Fact]
    public void ARepeatedRequestIsIgnored()
    {
        animation.Play(State.Jump, null);
        // JumpStart is noted before the first frame; a restart by the second Play would add
        // another JumpStart after it.
        clips.Add(Clip!);
        Record(5);
        animation.Play(State.Jump, null);
        Record(20);

        Assert.Equal(new[] { "JumpStart", "JumpIdle" }, clips);
        Assert.Equal(State.Jump, animation.State);
    }

    [Fact]
    public void AJumpDuringALandingReplacesItWithoutPassingThroughStand()
    {
        animation.Play(State.Landing, null);
        Record(6);
        animation.Play(State.Jump, null);
        Record(30);

        Assert.Equal(new[] { "JumpEnd", "JumpStart", "JumpIdle" }, clips);
        Assert.Equal(State.Jump, animation.State);
    }

    [Fact]
    public void ALandingFallsBackToStandAndRunsItsCallback()
    {
        var called = 0;
        animation.Play(State.Landing, () => called++);
        // After 0.2 seconds the landing still plays; by 0.3 it has ended and the callback has run
        // once.
        run.StepSeconds(0.2f);
        Assert.Equal(State.Landing, animation.State);
        Assert.Equal(0, called);

        run.StepSeconds(0.1f);
        Assert.Equal(State.Stand, animation.State);
        Assert.Equal("StandIdle", Clip);
        Assert.Equal(1, called);
    }

    [Fact]
    public void DieRunsItsCallbackAfterItsShortDelay()
    {
        // The -1 lies outside the asserted range, so a callback that never runs fails the test.
        var calledAt = -1f;
        var start = Time.GameTime;
        animation.Play(State.Die, () => calledAt = Time.GameTime - start);
        run.StepSeconds(0.2f);

        Assert.InRange(calledAt, 0.04f, 0.09f);
        Assert.Equal("DieIdle", Clip);
    }
}
