/*
 * Holds the keyframes of one animated property in time order and turns a time into a value.
 * AnimatorState takes its length from EndTime, and Animator calls Evaluate for each pose it
 * writes.
 */
using Velmo.Engine.Tweening;

namespace Velmo.Engine.UI;

/// <summary>
/// Keyframes of one property of one object, found by <see cref="Path"/> from the animator's object
/// ("" is the animator's own object, "Panel/Title" a descendant).
/// </summary>
public sealed class AnimatorTrack
{
    private readonly AnimatorKeyframe[] keys;

    public AnimatorTrack(string path, AnimatedProperty property, IEnumerable<AnimatorKeyframe> keyframes)
    {
        Path = path;
        Property = property;
        // The sort is stable, so keys sharing a time keep their given order and make a jump to the
        // last of them.
        keys = keyframes.OrderBy(k => k.Time).ToArray();
        if (keys.Length == 0)
        {
            throw new ArgumentException($"The track for {property} of '{path}' needs at least one keyframe.", nameof(keyframes));
        }
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<AnimatorKeyframe> Keyframes => keys;

    public float EndTime => keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            // The strict comparison puts time in [from.Time, to.Time), so the division below never
            // has a zero span.
            if (time < keys[i].Time)
            {
                var from = keys[i - 1];
                var to = keys[i];
                if (Property == AnimatedProperty.Active)
                {
                    return from.Value;
                }

                // Linear keys (0, 0) and (0.3, 1.2) at time 0.15 give t = 0.5 and a value of 0.6.
                var t = (time - from.Time) / (to.Time - from.Time);
                return from.Value + (to.Value - from.Value) * EaseFunctions.Evaluate(from.Ease == Ease.Unset ? Ease.Linear : from.Ease, t);
            }
        }

        return keys[^1].Value;
    }
}
