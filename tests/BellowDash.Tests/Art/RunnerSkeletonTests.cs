/*
 * Checks the runner's clips by name and loop flag, then plays some on a skeleton in a headless
 * host and compares bone rotations with the standing pose.
 */
using Velmo.Art.Runner;
using Velmo.Engine.Animation;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace BellowDash.Tests.Art;

/// <summary>The runner's rig holds every clip the runner's animation asks for, and the clips really move it.</summary>
public sealed class RunnerSkeletonTests
{
    [Theory]
    [InlineData("StandIdle", true)]
    [InlineData("Runstart", false)]
    [InlineData("RunIdle", true)]
    [InlineData("JumpStart", false)]
    [InlineData("JumpIdle", true)]
    [InlineData("JumpEnd", false)]
    [InlineData("DieStart", false)]
    [InlineData("DieIdle", true)]
    public void ClipExistsAndLoopsAsAnIdleShould(string name, bool loops)
    {
        var clip = RunnerSkeleton.Data.FindClip(name);

        Assert.NotNull(clip);
        Assert.Equal(loops, clip.Loop);
    }

    [Theory]
    [InlineData("JumpIdle", "ArmFront", 120f)]  // arms thrown up
    [InlineData("RunIdle", "Body", -8f)]        // leaning into the run
    [InlineData("DieIdle", "Body", 15f)]        // knocked back
    [InlineData("JumpStart", "ArmBack", 120f)]
    public void ClipPosesTheRunnerAwayFromStanding(string clip, string bone, float degreesFromStanding)
    {
        using var host = new HeadlessHost();
        var skeleton = new SceneObject("Runner").AddComponent<SkeletonAnimation>(s => s.Data = RunnerSkeleton.Data);
        skeleton.SetAnimation(RunnerClips.StandIdle);
        host.Step();
        // Taken after one step of StandIdle as the baseline, so the angles in the test data are
        // turns from standing, not absolute rotations.
        var standing = skeleton.GetBonePose(bone).Rotation;

        skeleton.SetAnimation(clip);
        host.StepSeconds(0.3f);
        var turned = skeleton.GetBonePose(bone).Rotation - standing;

        // The sign gives the direction and the value the least turn: for 120 a turn of 130 passes,
        // and for -8 a turn of -10 passes but -5 does not.
        Assert.True(degreesFromStanding > 0 ? turned >= degreesFromStanding : turned <= degreesFromStanding, $"{bone} turned {turned:F1}° in {clip}.");
    }
}
