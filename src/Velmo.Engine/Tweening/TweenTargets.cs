using Velmo.Engine.Core;

namespace Velmo.Engine.Tweening;

/// <summary>Stopping the tweens of a component from the component: <c>transform.KillTweens()</c>.</summary>
public static class TweenTargets
{
    public static int KillTweens(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    public static bool IsTweening(this Component target) => Tweens.IsTweening(target);
}
