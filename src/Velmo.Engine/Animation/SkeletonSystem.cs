using Velmo.Engine.Core;

namespace Velmo.Engine.Animation;

/// <summary>Poses the live skeletons once per frame, after the tweens and the UI animators.</summary>
public sealed class SkeletonSystem : WorldSystem
{
    private readonly List<SkeletonAnimation> skeletons = new();
    private readonly List<SkeletonAnimation> stepping = new();

    protected internal override void AfterLateUpdate(World world)
    {
        // A snapshot: event handlers may switch skeletons on or off.
        stepping.Clear();
        stepping.AddRange(skeletons);
        foreach (var skeleton in stepping)
        {
            if (skeleton.IsActiveAndEnabled)
            {
                skeleton.Step(world);
            }
        }

        stepping.Clear();
    }

    internal void Add(SkeletonAnimation skeleton)
    {
        if (!skeletons.Contains(skeleton))
        {
            skeletons.Add(skeleton);
        }
    }

    internal void Remove(SkeletonAnimation skeleton) => skeletons.Remove(skeleton);
}
