/*
 * Checks how SkeletonAnimation poses bones, draws parts, fires events, swaps sprites and blends
 * between clips, using a small three-bone rig on a headless host. The constructor builds the rig,
 * its three clips and one runner at x = 10, and each test then picks a clip and advances the host
 * in 0.05 s frames before reading poses or renderers. Expected values follow from the bone offsets
 * and key times set in the constructor, so changing either there means recalculating the
 * assertions. Nothing advances between host steps, so the number of steps is the clock.
 */
using System.Numerics;
using Velmo.Engine.Animation;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tests.Animation;

public sealed class SkeletonAnimationTests : IDisposable
{
    private const float Frame = 0.05f;
    /// <summary>
    /// Created by a field initializer, so the host already exists when the constructor body adds
    /// the runner and its component.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Sprite body;
    private readonly Sprite arm;
    private readonly Sprite eyesOpen;
    private readonly Sprite eyesShut;
    private readonly SkeletonAnimation skeleton;

    public SkeletonAnimationTests()
    {
        body = Square("body");
        arm = Square("arm");
        eyesOpen = Square("eyes");
        eyesShut = Square("eyes-shut");
        var rig = new SkeletonData("Runner")
            .AddBone("Root", null, Vector2.Zero)
            .AddBone("Body", "Root", new Vector2(0f, 1f))
            .AddBone("Arm", "Body", new Vector2(0.5f, 0f))
            .AddPart("Torso", "Body", body)
            .AddPart("Arm", "Arm", arm, offset: new Vector2(0.25f, 0f))
            .AddPart("Eyes", "Body", eyesOpen, offset: new Vector2(0f, 0.3f));
        // Has no rotation keys for Body, so the blend test can expect Body to return to 0°. The
        // shut eyes show only from 0.8 s to 0.9 s of each pass.
        rig.AddClip(new SkeletonClip("StandIdle", 1f)
            .MoveY("Body", (0f, 0f), (0.5f, 0.1f), (1f, 0f))
            .Attach(0.8f, "Eyes", eyesShut)
            .Attach(0.9f, "Eyes", eyesOpen));
        // The only clip here that does not loop. Its last key, 90° at 0.2 s, is the pose it must
        // hold once it has ended.
        rig.AddClip(new SkeletonClip("JumpStart", 0.2f, loop: false)
            .Rotate("Body", (0f, 0f), (0.2f, 90f))
            .Event(0.1f, "TakeOff"));
        rig.AddClip(new SkeletonClip("RunIdle", 0.4f)
            .Rotate("Arm", (0f, 0f), (0.2f, 40f), (0.4f, 0f))
            .Event(0.2f, "Step"));

        var runner = new SceneObject("Runner");
        runner.Transform.Position = new Vector2(10f, 0f);
        skeleton = runner.AddComponent<SkeletonAnimation>(s =>
        {
            s.Data = rig;
            s.SortingOrder = 3;
            // Zero makes a new clip take over without blending, so tests can expect exact poses;
            // the blend test sets its own duration.
            s.MixDuration = 0f;
        });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void PartsAreChildObjectsInDrawOrderCarriedByTheirBones()
    {
        skeleton.SetAnimation("JumpStart");
        // Five frames make 0.25 s, past the 0.2 s clip, so Body has reached its full 90°.
        host.Step(5, Frame);

        var names = skeleton.Transform.Find(SkeletonAnimation.SkinName)!.Children.Select(c => c.SceneObject.Name);
        Assert.Equal(new[] { "Torso", "Arm", "Eyes" }, names);
        Assert.All(skeleton.PartRenderers, r => Assert.Equal(3, r.SortingOrder));

        // The body turned 90°: the arm bone (0.5 to the right of the body) now sits above it, its sprite further up.
        var armPart = skeleton.PartRenderers[1].Transform;
        // Body sits at (10, 1). Turned by 90°, the arm bone's 0.5 and the sprite's 0.25 offset
        // both point up: 1 + 0.5 + 0.25 = 1.75.
        Assert.Equal(new Vector2(10f, 1.75f), Round(armPart.Position));
        Assert.Equal(90f, armPart.Rotation, 3);
        Assert.Equal(new Vector2(10.5f, 1f), Round(skeleton.PartRenderers[0].Transform.Position + new Vector2(0.5f, 0f)));
    }

    [Fact]
    public void ALoopingClipStartsOverAndAOneShotHoldsItsLastPose()
    {
        var events = new List<string>();
        skeleton.EventFired += events.Add;
        skeleton.SetAnimation("RunIdle");
        // 14 frames are 0.7 s of a 0.4 s loop: "Step" fires at 0.2 s and 0.6 s, and 0.7 - 0.4
        // leaves a clip time of 0.3 s.
        host.Step(14, Frame);
        Assert.Equal(new[] { "Step", "Step" }, events);
        Assert.True(skeleton.Loop);
        Assert.Equal(0.3f, skeleton.ClipTime, 3);

        var completions = new List<string>();
        skeleton.Completed += completions.Add;
        skeleton.SetAnimation("JumpStart");
        // 0.5 s runs well past the 0.2 s clip, so a completion or "TakeOff" that repeated while
        // the pose is held would show up in the lists.
        host.Step(10, Frame);
        Assert.Equal(90f, skeleton.GetBonePose("Body").Rotation, 3);
        Assert.Equal(new[] { "JumpStart" }, completions);
        Assert.Equal(new[] { "Step", "Step", "TakeOff" }, events);
    }

    [Fact]
    public void SpriteSwapsFollowTheClipTime()
    {
        skeleton.SetAnimation("StandIdle");
        var eyes = skeleton.PartRenderers[2];

        // 17 frames reach 0.85 s, between the swaps at 0.8 s and 0.9 s; two more reach 0.95 s,
        // after the eyes open again.
        host.Step(17, Frame);
        Assert.Same(eyesShut, eyes.Sprite);
        host.Step(2, Frame);
        Assert.Same(eyesOpen, eyes.Sprite);
    }

    [Fact]
    public void SettingAClipReplacesTheOneThatPlaysAndUnknownNamesAreRefused()
    {
        using var log = Log.Capture();
        skeleton.SetAnimation("RunIdle");
        host.Step(3, Frame);

        Assert.False(skeleton.SetAnimation("Moonwalk"));
        Assert.Equal("RunIdle", skeleton.AnimationName);
        Assert.True(log.Contains("Moonwalk"));

        skeleton.AnimationName = "JumpStart";
        host.Step(1, Frame);
        Assert.Equal("JumpStart", skeleton.AnimationName);
        // JumpStart has no keys for Arm, so Arm must drop the angle RunIdle gave it. Its pose
        // includes the rotation inherited from Body, which is subtracted to leave Arm's own.
        Assert.Equal(0f, skeleton.GetBonePose("Arm").Rotation - skeleton.GetBonePose("Body").Rotation, 3);
    }

    [Fact]
    public void ANewClipBlendsInFromThePoseTheOldOneLeft()
    {
        skeleton.MixDuration = 0.2f;
        skeleton.SetAnimation("JumpStart");
        host.Step(6, Frame);
        skeleton.SetAnimation("StandIdle");

        host.Step(3, Frame);
        // 0.15 s into a 0.2 s blend, a quarter of the old 90° remains: 22.5°. Two more frames pass
        // the end of the blend and leave 0°.
        Assert.Equal(90f * (1f - 0.15f / 0.2f), skeleton.GetBonePose("Body").Rotation, 2);
        host.Step(2, Frame);
        Assert.Equal(0f, skeleton.GetBonePose("Body").Rotation, 3);
    }

    [Fact]
    public void GameTimeClipsFreezeWithTheGame()
    {
        skeleton.SetAnimation("RunIdle");
        host.Step(1, Frame);
        // Set after one frame, so the clip time must stay at that frame's 0.05 s through the ten
        // that follow.
        Time.TimeScale = 0f;
        host.Step(10, Frame);

        Assert.Equal(0.05f, skeleton.ClipTime, 3);
    }

    [Fact]
    public void ACopyRebindsItsOwnParts()
    {
        skeleton.SetAnimation("JumpStart");
        host.Step(5, Frame);

        var copy = SceneObject.Instantiate(skeleton);
        copy.Transform.Position = new Vector2(-5f, 0f);
        copy.SetAnimation("RunIdle");
        host.Step(2, Frame);

        Assert.Equal(3, copy.PartRenderers.Count);
        // A part's parent is the skin object and its grandparent the animated object, so this
        // fails if the copy still drives the original's renderers. The child count of 3 below also
        // rules out a second set of parts beside the copied ones.
        Assert.All(copy.PartRenderers, r => Assert.Same(copy.SceneObject, r.Transform.Parent!.Parent!.SceneObject));
        Assert.Equal(3, copy.Transform.Find(SkeletonAnimation.SkinName)!.ChildCount);
        Assert.Equal(90f, skeleton.GetBonePose("Body").Rotation, 3);
        Assert.Equal(0f, copy.GetBonePose("Body").Rotation, 3);
    }

    private static Sprite Square(string name) => new(new TextureData(8, 8, name), pixelsPerUnit: 8f);

    /// <summary>
    /// Turning offsets by 90° leaves tiny float errors, which an exact vector comparison would
    /// reject.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
