/*
 * Tests the state animator on a small panel with a badge and a home image, stepping the host in
 * 0.05 s frames. The constructor builds a controller with a one-shot state and a looping one, and
 * steps once so that the tests begin with a scene that has already run a frame. Tests then play a
 * state, step, and compare the badge's values and the events heard. Events arrive by two routes,
 * the animator's own event and a receiver component on the same object.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly UiScene scene = new();
    private readonly Image badge;
    private readonly Animator animator;
    private readonly Receiver receiver;

    public AnimatorTests()
    {
        var panel = scene.Rect("Panel", new Vector2(960f, 540f), new Vector2(800f, 400f));
        badge = scene.Image("Badge", new Vector2(400f, 200f), new Vector2(100f, 100f), panel);
        // Starts inactive so that the Active track has something to switch on. The track must
        // therefore find a child that is not active.
        var home = scene.Image("Home", new Vector2(400f, 100f), new Vector2(100f, 100f), panel);
        home.SceneObject.SetActive(false);

        // Track names are child names below the animator's object. The one-shot state lasts 0.3 s,
        // up to its last keyframe, and the looping one 0.2 s; the tests' frame counts depend on
        // these lengths.
        var controller = new AnimatorController()
            .Add(new AnimatorState("Show")
                .Track("Badge", AnimatedProperty.Scale, new AnimatorKeyframe(0f, 0f), new AnimatorKeyframe(0.2f, 1.2f), new AnimatorKeyframe(0.3f, 1f))
                .Track("Badge", AnimatedProperty.Alpha, (0f, 0f), (0.1f, 1f))
                .Track("Home", AnimatedProperty.Active, (0f, 0f), (0.25f, 1f))
                .Event(0f, "Begin")
                .Event(0.25f, "ShowRankingBoard"))
            .Add(new AnimatorState("Pulse", loop: true)
                .Track("Badge", AnimatedProperty.ScaleX, (0f, 1f), (0.1f, 2f), (0.2f, 1f))
                .Event(0.1f, "Peak"));
        animator = panel.SceneObject.AddComponent<Animator>(a => a.Controller = controller);
        receiver = panel.SceneObject.AddComponent<Receiver>();
        scene.Host.Step();
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AStateWritesItsTracksAndAnnouncesEachEventOnceAtItsTime()
    {
        var heard = new List<string>();
        // Reading the state time inside the handler records when the event was announced, not when
        // it was placed. The event placed at 0 is therefore heard at 0.05, in the first step after
        // Play.
        animator.EventFired += name => heard.Add($"{name}@{animator.StateTime:0.00}");

        animator.Play(Animator.StringToHash("Show"));
        scene.Host.Step(1, Frame);
        // A quarter of the way from 0 to 1.2 is 0.3, and alpha is halfway through its 0.1 s. At
        // 0.25 s the scale is halfway from 1.2 back to 1, which gives 1.1.
        Assert.Equal(0.3f, badge.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, badge.Alpha, 3);
        Assert.Equal(new[] { "Begin@0.05" }, heard);

        scene.Host.Step(4, Frame);
        Assert.Equal(1.1f, badge.Transform.LocalScale.X, 3);
        Assert.Equal(0.25f, animator.StateTime, 3);
        Assert.True(scene.Host.Find("Canvas/Panel/Home")!.ActiveSelf);

        scene.Host.Step(10, Frame);
        Assert.Equal(1f, badge.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "Begin@0.05", "ShowRankingBoard@0.25" }, heard);
        Assert.Equal(new[] { "Begin", "ShowRankingBoard" }, receiver.Heard);
        Assert.False(animator.IsPlaying);
        Assert.True(animator.NormalizedTime > 1f);
    }

    /// <summary>
    /// Nine frames are 0.45 s. The event at 0.1 s in a 0.2 s loop falls at 0.1 and 0.3 s, and the
    /// next would be at 0.5 s.
    /// </summary>
    [Fact]
    public void ALoopingStateAnnouncesItsEventEveryLoop()
    {
        animator.Play("Pulse");
        scene.Host.Step(9, Frame);

        Assert.Equal(new[] { "Peak", "Peak" }, receiver.Heard);
        Assert.True(animator.IsPlaying);
        Assert.Equal("Pulse", animator.CurrentStateName);
    }

    [Fact]
    public void PlayingAnotherStateReplacesTheFirstAndItsPendingEvents()
    {
        animator.Play("Show");
        // Stops at 0.1 s, before the board event at 0.25 s. The ten frames that follow would pass
        // that time if the first state were still running.
        scene.Host.Step(2, Frame);
        animator.Play("Pulse");
        scene.Host.Step(10, Frame);

        Assert.DoesNotContain("ShowRankingBoard", receiver.Heard);
    }

    /// <summary>
    /// An unknown name is logged, not thrown, and the state already playing carries on.
    /// </summary>
    [Fact]
    public void AnUnknownStateIsReportedAndChangesNothing()
    {
        using var log = Log.Capture();
        animator.Play("Pulse");
        animator.Play("Missing");

        Assert.Equal("Pulse", animator.CurrentStateName);
        Assert.True(log.Contains("Missing"));
    }

    /// <summary>
    /// With time frozen, the normal animator stays on the first keyframe, whose scale is 0. The
    /// unscaled one runs 0.5 s and ends on its last keyframe, 1.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void OnlyAnUnscaledAnimatorPlaysWhileTimeIsFrozen(AnimatorUpdateMode mode, float expectedScale)
    {
        animator.UpdateMode = mode;
        Time.TimeScale = 0f;
        animator.Play("Show");
        scene.Host.Step(10, Frame);

        Assert.Equal(expectedScale, badge.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// After 0.75 s the state is past its 0.3 s end while the 1 s tween is still running. The scale
    /// is 1 all the same, so a finished state goes on holding its last values against the tween.
    /// </summary>
    [Fact]
    public void AnAnimatedStateWinsOverATweenOfTheSameProperty()
    {
        badge.Transform.ScaleTo(5f, 1f);
        animator.Play("Show");
        scene.Host.Step(15, Frame);

        Assert.Equal(1f, badge.Transform.LocalScale.X, 3);
    }

    private sealed class Receiver : Component, IAnimatorEventReceiver
    {
        public List<string> Heard { get; } = new();

        public void OnAnimatorEvent(string name) => Heard.Add(name);
    }
}
