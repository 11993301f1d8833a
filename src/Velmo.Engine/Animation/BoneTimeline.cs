/*
 * Sorts one bone channel's keyframes by time and evaluates them at a clip time, holding the first
 * and last values outside their range.
 */
using Velmo.Engine.Tweening;

namespace Velmo.Engine.Animation;

/// <summary>Keyframes of one channel of one bone.</summary>
public sealed class BoneTimeline
{
    private readonly Keyframe[] keys;

    internal BoneTimeline(string bone, BoneChannel channel, IEnumerable<Keyframe> keyframes)
    {
        Bone = bone;
        Channel = channel;
        keys = keyframes.OrderBy(k => k.Time).ToArray();
        if (keys.Length == 0)
        {
            throw new ArgumentException($"The {channel} timeline of bone '{bone}' needs at least one keyframe.", nameof(keyframes));
        }
    }

    public string Bone { get; }

    public BoneChannel Channel { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>
    /// Stays -1 until SkeletonData.AddClip resolves the bone's name; posing indexes its arrays with
    /// it.
    /// </summary>
    internal int BoneIndex { get; set; } = -1;

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            // The strict comparison means the two keys' times differ, so the division is never by
            // zero. With linear ease, keys (0, 30) and (0.25, -30) at 0.1 give t = 0.4 and value
            // 6.
            if (time < keys[i].Time)
            {
                var from = keys[i - 1];
                var to = keys[i];
                var t = (time - from.Time) / (to.Time - from.Time);
                var ease = from.Ease == Ease.Unset ? Ease.Linear : from.Ease;
                return from.Value + (to.Value - from.Value) * EaseFunctions.Evaluate(ease, t);
            }
        }

        return keys[^1].Value;
    }
}
