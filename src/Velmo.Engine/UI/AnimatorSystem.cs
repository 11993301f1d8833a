using Velmo.Engine.Core;

namespace Velmo.Engine.UI;

/// <summary>Steps the live animators after the tweens, once per frame.</summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<Animator> stepping = new();

    protected internal override void AfterLateUpdate(World world)
    {
        // A snapshot: events may switch animators on or off while this runs.
        stepping.Clear();
        stepping.AddRange(animators);
        foreach (var animator in stepping)
        {
            if (animator.IsActiveAndEnabled)
            {
                animator.Step(world);
            }
        }

        stepping.Clear();
    }

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => animators.Remove(animator);
}
