using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>
/// A named animation of a skeleton: bone timelines, sprite swaps and events over <see cref="Duration"/> seconds.
/// Bones the clip does not move stay in their rest pose. Built in code, e.g.
/// <c>new SkeletonClip("RunIdle", 0.5f).Rotate("LegL", (0f, 30f), (0.25f, -30f), (0.5f, 30f))</c>.
/// </summary>
public sealed class SkeletonClip
{
    private readonly List<BoneTimeline> timelines = new();
    private readonly List<AttachmentKey> attachments = new();
    private readonly List<SkeletonEvent> events = new();

    public SkeletonClip(string name, float duration, bool loop = true)
    {
        Name = name;
        Duration = Math.Max(0f, duration);
        Loop = loop;
    }

    public string Name { get; }

    public float Duration { get; }

    /// <summary>Whether the clip starts over at its end (otherwise it holds its last pose).</summary>
    public bool Loop { get; }

    public IReadOnlyList<BoneTimeline> Timelines => timelines;

    /// <summary>Sprite swaps in time order.</summary>
    public IReadOnlyList<AttachmentKey> Attachments => attachments;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => events;

    /// <summary>The part each sprite swap applies to, resolved when the clip joins its skeleton.</summary>
    internal int[] AttachmentPartIndices { get; set; } = Array.Empty<int>();

    /// <summary>Set when the clip joins a skeleton: from then on it belongs to that rig and is not changed.</summary>
    internal bool IsBound { get; set; }

    public SkeletonClip Timeline(string bone, BoneChannel channel, params Keyframe[] keys)
    {
        EnsureEditable();
        timelines.Add(new BoneTimeline(bone, channel, keys));
        return this;
    }

    public SkeletonClip Rotate(string bone, params (float Time, float Degrees)[] keys) =>
        Timeline(bone, BoneChannel.Rotation, keys.Select(k => new Keyframe(k.Time, k.Degrees)).ToArray());

    public SkeletonClip MoveX(string bone, params (float Time, float X)[] keys) =>
        Timeline(bone, BoneChannel.X, keys.Select(k => new Keyframe(k.Time, k.X)).ToArray());

    public SkeletonClip MoveY(string bone, params (float Time, float Y)[] keys) =>
        Timeline(bone, BoneChannel.Y, keys.Select(k => new Keyframe(k.Time, k.Y)).ToArray());

    public SkeletonClip Move(string bone, params (float Time, Vector2 Offset)[] keys)
    {
        Timeline(bone, BoneChannel.X, keys.Select(k => new Keyframe(k.Time, k.Offset.X)).ToArray());
        return Timeline(bone, BoneChannel.Y, keys.Select(k => new Keyframe(k.Time, k.Offset.Y)).ToArray());
    }

    /// <summary>Uniform scale factor over the rest pose.</summary>
    public SkeletonClip Scale(string bone, params (float Time, float Factor)[] keys)
    {
        Timeline(bone, BoneChannel.ScaleX, keys.Select(k => new Keyframe(k.Time, k.Factor)).ToArray());
        return Timeline(bone, BoneChannel.ScaleY, keys.Select(k => new Keyframe(k.Time, k.Factor)).ToArray());
    }

    public SkeletonClip Attach(float time, string part, Sprite? sprite)
    {
        EnsureEditable();
        attachments.Add(new AttachmentKey(time, part, sprite));
        attachments.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public SkeletonClip Event(float time, string name)
    {
        events.Add(new SkeletonEvent(time, name));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private void EnsureEditable()
    {
        if (IsBound)
        {
            throw new InvalidOperationException($"Clip '{Name}' already belongs to a skeleton; finish it before adding it.");
        }
    }
}
