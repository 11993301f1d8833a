using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Animation;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Runner;

/// <summary>
/// The runner's rig: feet at the origin, hips above them, a bean body carrying face, scarf and arms. Parts draw
/// back to front: scarf tail, back arm, legs, body, face, scarf, front arm. About 1.3 world units tall.
/// </summary>
public static class RunnerSkeleton
{
    private static readonly Lazy<SkeletonData> Shared = new(Build);
    private static readonly Color BackLimb = new(0.8f, 0.78f, 0.84f);

    /// <summary>One rig shared by every runner (skeleton data is read-only once built).</summary>
    public static SkeletonData Data => Shared.Value;

    private static SkeletonData Build()
    {
        var rig = new SkeletonData("Runner")
            .AddBone("Root", null, Vector2.Zero)
            .AddBone("Hips", "Root", new Vector2(0f, 0.40f))
            .AddBone("LegBack", "Hips", new Vector2(-0.1f, 0.02f))
            .AddBone("LegFront", "Hips", new Vector2(0.1f, 0.02f))
            .AddBone("Body", "Hips", Vector2.Zero)
            .AddBone("ArmBack", "Body", new Vector2(-0.27f, 0.34f), -12f)
            .AddBone("ArmFront", "Body", new Vector2(0.27f, 0.31f), 12f)
            .AddBone("Face", "Body", new Vector2(0.1f, 0.56f))
            .AddBone("Scarf", "Body", new Vector2(0f, 0.22f))
            .AddBone("ScarfTail", "Scarf", new Vector2(-0.3f, 0.02f), -8f);

        rig.AddPart("ScarfTail", "ScarfTail", ArtKit.RunnerScarfTail)
            .AddPart("ArmBack", "ArmBack", ArtKit.RunnerArm, color: BackLimb)
            .AddPart("LegBack", "LegBack", ArtKit.RunnerLeg, color: BackLimb)
            .AddPart("LegFront", "LegFront", ArtKit.RunnerLeg)
            .AddPart("Body", "Body", ArtKit.RunnerBody)
            .AddPart("Face", "Face", ArtKit.RunnerFace(RunnerFace.Happy))
            .AddPart("Scarf", "Scarf", ArtKit.RunnerScarf, scale: new Vector2(0.92f, 1f))
            .AddPart("ArmFront", "ArmFront", ArtKit.RunnerArm);

        foreach (var clip in RunnerMoves.All())
        {
            rig.AddClip(clip);
        }

        return rig;
    }
}
