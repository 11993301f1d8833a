/*
 * Builds the animation clips that RunnerSkeleton adds to the shared rig while it is being built.
 * Each private method makes one SkeletonClip, passes it through Faced to set the expression, then
 * chains one timeline per bone and channel. Smooth and Out turn plain time and value pairs into
 * eased keyframes for those timelines. Bone names are strings that must match the bones
 * RunnerSkeleton declares, and clip names come from RunnerClips. Looping clips end each multi-key
 * timeline on its starting value so the repeat shows no jump.
 */
using Velmo.Art.Kit;
using Velmo.Engine.Animation;
using Velmo.Engine.Tweening;

namespace Velmo.Art.Runner;

/// <summary>
/// The runner's eight clips. Angles add to the rest pose, counter-clockwise: a leg at +30° swings its foot
/// forward (the runner faces right), an arm at +140° points up. Start clips hold their last pose; idles loop.
/// </summary>
public static class RunnerMoves
{
    /// <summary>
    /// An iterator, so a clip and its face art are made only as the caller reaches them, and
    /// enumerating twice makes new clips. RunnerSkeleton adds exactly what is yielded here, so a
    /// new clip must be yielded as well as named in RunnerClips.
    /// </summary>
    public static IEnumerable<SkeletonClip> All()
    {
        // Starts and ends on scale 1 and angle 0, the values JumpEnd settles on. Body width
        // shrinks to 0.985 while height grows to 1.035, so the breath reads as a stretch and not
        // as growth.
        yield return StandIdle();
        // Its last keys lead into RunIdle: lean and arms match exactly (-12°, -50°, 45°) and the
        // front leg is close, 38° against 40°. Change both clips together.
        yield return RunStart();
        // The legs swap angles every 0.2 s, half the loop. Hips bounce twice per loop, once per
        // step: lowest at 0 and 0.2 s with the legs widest apart, highest at 0.1 s as they pass.
        yield return RunIdle();
        // The crouch is deepest at 0.08 s, but the limbs ease straight through to 0.25 s without
        // waiting for it, so the arms are already well up when the body springs.
        yield return JumpStart();
        // The arms start at 140° and 160°, where JumpStart leaves them, while the legs start from
        // their own tucked angles. The scarf flaps twice for each sway of the arms.
        yield return JumpIdle();
        // Starts already squashed, as at the moment of contact, and brings its timelines back to
        // rest. The scale keys are written out because they need OutBack, which runs slightly past
        // the target before settling; the helpers offer no such ease.
        yield return JumpEnd();
        // Each timeline ends on the value DieIdle starts from, such as body 24° and hips at -0.1,
        // 0.06. Keep the two in step or the fall will snap into the wobble.
        yield return DieStart();
        // The hips have a single key per axis to keep the knocked-back offset, while body, limbs
        // and scarf swing a few degrees and return by 0.8 s.
        yield return DieIdle();
    }

    /// <summary>Breathing in place, scarf stirring.</summary>
    private static SkeletonClip StandIdle() =>
        Faced(new SkeletonClip(RunnerClips.StandIdle, 1.2f), RunnerFace.Happy)
            .Timeline("Body", BoneChannel.ScaleY, Smooth((0f, 1f), (0.6f, 1.035f), (1.2f, 1f)))
            .Timeline("Body", BoneChannel.ScaleX, Smooth((0f, 1f), (0.6f, 0.985f), (1.2f, 1f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Smooth((0f, 0f), (0.6f, 7f), (1.2f, 0f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Smooth((0f, 0f), (0.6f, -7f), (1.2f, 0f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Smooth((0f, 0f), (0.6f, 10f), (1.2f, 0f)));

    /// <summary>Leaning into the first stride.</summary>
    private static SkeletonClip RunStart() =>
        Faced(new SkeletonClip(RunnerClips.RunStart, 0.25f, loop: false), RunnerFace.Happy)
            .Timeline("Body", BoneChannel.Rotation, Out((0f, 0f), (0.25f, -12f)))
            .Timeline("Hips", BoneChannel.Y, Out((0f, 0f), (0.25f, -0.03f)))
            .Timeline("LegFront", BoneChannel.Rotation, Out((0f, 0f), (0.25f, 38f)))
            .Timeline("LegBack", BoneChannel.Rotation, Out((0f, 0f), (0.25f, -32f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Out((0f, 0f), (0.25f, -50f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Out((0f, 0f), (0.25f, 45f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Out((0f, 0f), (0.25f, -14f)));

    /// <summary>A bouncy stride, arms pumping against the legs, scarf streaming.</summary>
    private static SkeletonClip RunIdle() =>
        Faced(new SkeletonClip(RunnerClips.RunIdle, 0.4f), RunnerFace.Happy)
            .Timeline("Body", BoneChannel.Rotation, new Keyframe(0f, -12f))
            .Timeline("Hips", BoneChannel.Y, Smooth((0f, -0.02f), (0.1f, 0.05f), (0.2f, -0.02f), (0.3f, 0.05f), (0.4f, -0.02f)))
            .Timeline("LegFront", BoneChannel.Rotation, Smooth((0f, 40f), (0.2f, -38f), (0.4f, 40f)))
            .Timeline("LegBack", BoneChannel.Rotation, Smooth((0f, -38f), (0.2f, 40f), (0.4f, -38f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Smooth((0f, -50f), (0.2f, 45f), (0.4f, -50f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Smooth((0f, 45f), (0.2f, -50f), (0.4f, 45f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Smooth((0f, -18f), (0.1f, -6f), (0.2f, -18f), (0.3f, -6f), (0.4f, -18f)));

    /// <summary>Crouch, then spring: squash and stretch, arms thrown up, mouth open in a shout.</summary>
    private static SkeletonClip JumpStart() =>
        Faced(new SkeletonClip(RunnerClips.JumpStart, 0.25f, loop: false), RunnerFace.Shout)
            .Timeline("Body", BoneChannel.ScaleX, Smooth((0f, 1f), (0.08f, 1.14f), (0.25f, 0.92f)))
            .Timeline("Body", BoneChannel.ScaleY, Smooth((0f, 1f), (0.08f, 0.84f), (0.25f, 1.12f)))
            .Timeline("Hips", BoneChannel.Y, Smooth((0f, 0f), (0.08f, -0.07f), (0.25f, 0.04f)))
            .Timeline("LegFront", BoneChannel.Rotation, Out((0f, 0f), (0.25f, -18f)))
            .Timeline("LegBack", BoneChannel.Rotation, Out((0f, 0f), (0.25f, 22f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Out((0f, 0f), (0.25f, 140f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Out((0f, 0f), (0.25f, 160f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Out((0f, 0f), (0.25f, -25f)));

    /// <summary>In the air: knees tucked, arms up, scarf flapping.</summary>
    private static SkeletonClip JumpIdle() =>
        Faced(new SkeletonClip(RunnerClips.JumpIdle, 0.5f), RunnerFace.Shout)
            .Timeline("Body", BoneChannel.ScaleX, new Keyframe(0f, 0.96f))
            .Timeline("Body", BoneChannel.ScaleY, new Keyframe(0f, 1.05f))
            .Timeline("Body", BoneChannel.Rotation, Smooth((0f, -4f), (0.25f, 2f), (0.5f, -4f)))
            .Timeline("LegFront", BoneChannel.Rotation, Smooth((0f, 45f), (0.25f, 52f), (0.5f, 45f)))
            .Timeline("LegBack", BoneChannel.Rotation, Smooth((0f, -22f), (0.25f, -14f), (0.5f, -22f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Smooth((0f, 140f), (0.25f, 152f), (0.5f, 140f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Smooth((0f, 160f), (0.25f, 170f), (0.5f, 160f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Smooth((0f, -30f), (0.125f, -14f), (0.25f, -30f), (0.375f, -14f), (0.5f, -30f)));

    /// <summary>Touch-down: a squash that springs back to standing.</summary>
    private static SkeletonClip JumpEnd() =>
        Faced(new SkeletonClip(RunnerClips.JumpEnd, 0.25f, loop: false), RunnerFace.Happy)
            .Timeline("Body", BoneChannel.ScaleX, new Keyframe(0f, 1.16f, Ease.OutBack), new Keyframe(0.25f, 1f))
            .Timeline("Body", BoneChannel.ScaleY, new Keyframe(0f, 0.84f, Ease.OutBack), new Keyframe(0.25f, 1f))
            .Timeline("Hips", BoneChannel.Y, Out((0f, -0.08f), (0.25f, 0f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Out((0f, 70f), (0.25f, 0f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Out((0f, -60f), (0.25f, 0f)))
            .Timeline("LegFront", BoneChannel.Rotation, Out((0f, 18f), (0.25f, 0f)))
            .Timeline("LegBack", BoneChannel.Rotation, Out((0f, -18f), (0.25f, 0f)));

    /// <summary>Knocked back off its feet, limbs flung out, dizzy eyes.</summary>
    private static SkeletonClip DieStart() =>
        Faced(new SkeletonClip(RunnerClips.DieStart, 0.3f, loop: false), RunnerFace.Dizzy)
            .Timeline("Body", BoneChannel.Rotation, Out((0f, 0f), (0.3f, 24f)))
            .Timeline("Hips", BoneChannel.X, Out((0f, 0f), (0.3f, -0.1f)))
            .Timeline("Hips", BoneChannel.Y, Smooth((0f, 0f), (0.15f, 0.14f), (0.3f, 0.06f)))
            .Timeline("ArmFront", BoneChannel.Rotation, Smooth((0f, 0f), (0.15f, 130f), (0.3f, 100f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Smooth((0f, 0f), (0.15f, -130f), (0.3f, -110f)))
            .Timeline("LegFront", BoneChannel.Rotation, Out((0f, 0f), (0.3f, -30f)))
            .Timeline("LegBack", BoneChannel.Rotation, Out((0f, 0f), (0.3f, 38f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Out((0f, 0f), (0.3f, 30f)));

    /// <summary>Still reeling: a slow wobble in the knocked-back pose.</summary>
    private static SkeletonClip DieIdle() =>
        Faced(new SkeletonClip(RunnerClips.DieIdle, 0.8f), RunnerFace.Dizzy)
            .Timeline("Body", BoneChannel.Rotation, Smooth((0f, 24f), (0.4f, 18f), (0.8f, 24f)))
            .Timeline("Hips", BoneChannel.X, new Keyframe(0f, -0.1f))
            .Timeline("Hips", BoneChannel.Y, new Keyframe(0f, 0.06f))
            .Timeline("ArmFront", BoneChannel.Rotation, Smooth((0f, 100f), (0.4f, 112f), (0.8f, 100f)))
            .Timeline("ArmBack", BoneChannel.Rotation, Smooth((0f, -110f), (0.4f, -98f), (0.8f, -110f)))
            .Timeline("LegFront", BoneChannel.Rotation, Smooth((0f, -30f), (0.4f, -24f), (0.8f, -30f)))
            .Timeline("LegBack", BoneChannel.Rotation, Smooth((0f, 38f), (0.4f, 32f), (0.8f, 38f)))
            .Timeline("ScarfTail", BoneChannel.Rotation, Smooth((0f, 30f), (0.4f, 38f), (0.8f, 30f)));

    /// <summary>
    /// Sets the face at time 0, so it changes as the clip begins. Every clip goes through here, so
    /// one that follows a Dizzy or Shout clip names its own face and does not rely on the rig's
    /// default. "Face" must match the part name in RunnerSkeleton.
    /// </summary>
    private static SkeletonClip Faced(SkeletonClip clip, RunnerFace face) => clip.Attach(0f, "Face", ArtKit.RunnerFace(face));

    /// <summary>
    /// Gives each key InOutSine, slow at both ends, which suits swings that turn back at every key.
    /// Keys keep the order given, so list them by rising time.
    /// </summary>
    private static Keyframe[] Smooth(params (float Time, float Value)[] keys) => keys.Select(k => new Keyframe(k.Time, k.Value, Ease.InOutSine)).ToArray();

    /// <summary>
    /// Gives each key OutCubic, quick at first and then settling, for one-way moves into a pose.
    /// Halfway through the time, 87.5% of the change is done: a lean from 0° to -12° is at -10.5°.
    /// </summary>
    private static Keyframe[] Out(params (float Time, float Value)[] keys) => keys.Select(k => new Keyframe(k.Time, k.Value, Ease.OutCubic)).ToArray();
}
