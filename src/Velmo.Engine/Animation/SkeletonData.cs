/*
 * Builds a rig through chained calls that turn bone and part names into list indices as each item
 * is added. Bones must therefore be added before the children, parts and clips that name them, and
 * parts before clips that swap their sprites. The lists only grow, so stored indices stay valid.
 * SkeletonAnimation reads the lists to pose bones and place parts, and looks up clips by name.
 */
using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>
/// A rig: bones (each after its parent), the sprites they carry, and the clips that move them. Shared by every
/// skeleton component that shows it. Positions are world units, y up; rotations degrees, counter-clockwise.
/// </summary>
public sealed class SkeletonData
{
    private readonly List<BoneData> bones = new();
    private readonly List<PartData> parts = new();
    private readonly List<SkeletonClip> clips = new();

    public SkeletonData(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones => bones;

    public IReadOnlyList<PartData> Parts => parts;

    public IReadOnlyList<SkeletonClip> Clips => clips;

    /// <summary>Adds a bone under <paramref name="parent"/> (null: the root of the rig).</summary>
    public SkeletonData AddBone(string name, string? parent, Vector2 position, float rotation = 0f, Vector2? scale = null)
    {
        if (FindBone(name) >= 0)
        {
            throw new ArgumentException($"Skeleton '{Name}' already has a bone '{name}'.", nameof(name));
        }

        // The parent must already be in the list, so its index is lower than the child's.
        // SkeletonAnimation relies on this to compute world poses in one forward pass, and treats
        // -1 as no parent.
        var parentIndex = parent is null ? -1 : RequireBone(parent);
        bones.Add(new BoneData(name, parentIndex, position, rotation, scale ?? Vector2.One));
        return this;
    }

    /// <summary>Adds a sprite on <paramref name="bone"/>; later parts draw over earlier ones.</summary>
    public SkeletonData AddPart(string name, string bone, Sprite? sprite, Vector2 offset = default, float rotation = 0f, Vector2? scale = null, Color? color = null)
    {
        if (FindPart(name) >= 0)
        {
            throw new ArgumentException($"Skeleton '{Name}' already has a part '{name}'.", nameof(name));
        }

        parts.Add(new PartData(name, RequireBone(bone), sprite, offset, rotation, scale ?? Vector2.One, color ?? Color.White));
        return this;
    }

    /// <summary>Adds a clip; every bone and part it names must exist.</summary>
    public SkeletonData AddClip(SkeletonClip clip)
    {
        // Bone and part indices are stored on the clip itself, so it can serve only one rig.
        if (clip.IsBound)
        {
            throw new ArgumentException($"Clip '{clip.Name}' already belongs to a skeleton.", nameof(clip));
        }

        if (FindClip(clip.Name) is not null)
        {
            throw new ArgumentException($"Skeleton '{Name}' already has a clip '{clip.Name}'.", nameof(clip));
        }

        foreach (var timeline in clip.Timelines)
        {
            timeline.BoneIndex = RequireBone(timeline.Bone);
        }

        // Runs parallel to clip.Attachments: with parts Body and Head, a swap on Head stores 1 at
        // that swap's position. The clip is bound only after every name resolves, and Attach then
        // throws, so the two stay aligned.
        var partIndices = new int[clip.Attachments.Count];
        for (var i = 0; i < partIndices.Length; i++)
        {
            var key = clip.Attachments[i];
            partIndices[i] = FindPart(key.Part);
            if (partIndices[i] < 0)
            {
                throw new ArgumentException($"Clip '{clip.Name}' swaps the sprite of '{key.Part}', which skeleton '{Name}' does not have.", nameof(clip));
            }
        }

        clip.AttachmentPartIndices = partIndices;
        clip.IsBound = true;

        clips.Add(clip);
        return this;
    }

    /// <summary>
    /// Matches the exact name, case included; null tells SetAnimation to log a warning and leave
    /// the current clip playing.
    /// </summary>
    public SkeletonClip? FindClip(string name)
    {
        foreach (var clip in clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns -1 for an unknown name, which GetBonePose turns into an unrotated, unscaled pose at
    /// the origin.
    /// </summary>
    public int FindBone(string name)
    {
        for (var i = 0; i < bones.Count; i++)
        {
            if (bones[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// SkeletonAnimation also uses the -1 result when building, to destroy child objects whose
    /// names match no part of the current rig.
    /// </summary>
    public int FindPart(string name)
    {
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Throws instead of returning -1, so a misspelled bone fails while the rig is being built
    /// rather than when it is posed.
    /// </summary>
    private int RequireBone(string name)
    {
        var index = FindBone(name);
        return index >= 0 ? index : throw new ArgumentException($"Skeleton '{Name}' has no bone '{name}'.", nameof(name));
    }
}
