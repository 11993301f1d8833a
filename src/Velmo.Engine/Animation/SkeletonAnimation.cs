using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>
/// Shows a <see cref="SkeletonData"/> on its object and plays one clip at a time. Each part is a child object (under
/// a "Skin" child, in draw order) with a sprite renderer at <see cref="SortingOrder"/>, placed every frame from the
/// posed bones. <see cref="SetAnimation(string)"/> replaces what plays, blending from the current pose over
/// <see cref="MixDuration"/>. Clips run on game time unless <see cref="UseUnscaledTime"/> is set.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    public const string SkinName = "Skin";

    private SkeletonData? data;
    private SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();
    private Vector2[] positions = Array.Empty<Vector2>();
    private float[] rotations = Array.Empty<float>();
    private Vector2[] scales = Array.Empty<Vector2>();
    private BonePose[] local = Array.Empty<BonePose>();
    private BonePose[] world = Array.Empty<BonePose>();
    private BonePose[] mixFrom = Array.Empty<BonePose>();
    private Sprite?[] sprites = Array.Empty<Sprite?>();
    private float mixElapsed = float.PositiveInfinity;
    private float previousTime = -1f;
    private int setFrame = -1;
    private bool completed;
    private bool built;

    public SkeletonData? Data
    {
        get => data;
        set
        {
            data = value;
            CurrentClip = null;
            if (built && value is not null)
            {
                Build();
            }
        }
    }

    /// <summary>The sorting order of every part; parts keep their own order among themselves.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Multiplies every part's colour (fade the whole character through its alpha).</summary>
    public Color Color { get; set; } = Color.White;

    public float TimeScale { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Seconds over which a new clip blends in from the pose the old one left; 0 switches at once.</summary>
    public float MixDuration { get; set; } = 0.08f;

    public SkeletonClip? CurrentClip { get; private set; }

    /// <summary>The playing clip's name; setting it is <see cref="SetAnimation(string)"/>.</summary>
    public string? AnimationName
    {
        get => CurrentClip?.Name;
        set
        {
            if (value is not null)
            {
                SetAnimation(value);
            }
        }
    }

    public bool Loop { get; private set; }

    /// <summary>Seconds into the current loop of the clip.</summary>
    public float ClipTime { get; private set; }

    public IReadOnlyList<SpriteRenderer> PartRenderers => renderers;

    /// <summary>A clip event as playback passes it.</summary>
    public event Action<string>? EventFired;

    /// <summary>The clip reached its end (every loop, for a looping clip).</summary>
    public event Action<string>? Completed;

    /// <summary>Plays the named clip from its start, looping as the clip says; false (and a warning) for an unknown name.</summary>
    public bool SetAnimation(string name) => SetAnimation(name, null);

    public bool SetAnimation(string name, bool? loop)
    {
        var clip = data?.FindClip(name);
        if (clip is null)
        {
            Log.Warning($"Skeleton '{data?.Name}' on '{Name}' has no animation '{name}'.");
            return false;
        }

        EnsureBuilt();
        Array.Copy(local, mixFrom, local.Length);
        mixElapsed = CurrentClip is null ? float.PositiveInfinity : 0f;
        CurrentClip = clip;
        Loop = loop ?? clip.Loop;
        ClipTime = 0f;
        previousTime = -1f;
        completed = false;
        setFrame = World.Current.Clock.FrameCount;
        return true;
    }

    /// <summary>The bone's pose in the skeleton's space (the component object's local space), as last posed.</summary>
    public BonePose GetBonePose(string bone)
    {
        EnsureBuilt();
        var index = data?.FindBone(bone) ?? -1;
        return index >= 0 ? world[index] : new BonePose(Vector2.Zero, 0f, Vector2.One);
    }

    public Vector2 GetBoneWorldPosition(string bone) => Transform.TransformPoint(GetBonePose(bone).Position);

    internal void Step(World w)
    {
        if (data is null)
        {
            return;
        }

        EnsureBuilt();
        var clock = w.Clock;
        var delta = setFrame == clock.FrameCount ? 0f : (UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * TimeScale;
        mixElapsed += delta;
        if (CurrentClip is { } clip)
        {
            Advance(clip, delta);
        }

        Pose();
    }

    protected override void Awake() => EnsureBuilt();

    protected override void OnEnable() => World.Current.RequireSystem<SkeletonSystem>().Add(this);

    protected override void OnDisable() => World.Current.RequireSystem<SkeletonSystem>().Remove(this);

    protected override void OnInstantiated()
    {
        EventFired = null;
        Completed = null;
        built = false;
    }

    private void Advance(SkeletonClip clip, float delta)
    {
        var from = previousTime;
        ClipTime += delta;
        if (Loop && clip.Duration > 0f)
        {
            while (ClipTime >= clip.Duration)
            {
                if (!Fire(clip, from, clip.Duration))
                {
                    return;
                }

                ClipTime -= clip.Duration;
                from = -1f;
                Completed?.Invoke(clip.Name);
                if (CurrentClip != clip)
                {
                    return;
                }
            }
        }
        else if (ClipTime >= clip.Duration)
        {
            ClipTime = clip.Duration;
        }

        previousTime = ClipTime;
        if (!Fire(clip, from, ClipTime))
        {
            return;
        }

        if (!Loop && !completed && ClipTime >= clip.Duration)
        {
            completed = true;
            Completed?.Invoke(clip.Name);
        }
    }

    /// <summary>Fires the events in (from, to]; false when a handler switched the clip.</summary>
    private bool Fire(SkeletonClip clip, float from, float to)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to)
            {
                EventFired?.Invoke(e.Name);
                if (CurrentClip != clip)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Pose()
    {
        var bones = data!.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            positions[i] = bones[i].Position;
            rotations[i] = bones[i].Rotation;
            scales[i] = bones[i].Scale;
        }

        var clip = CurrentClip;
        if (clip is not null)
        {
            var timelines = clip.Timelines;
            for (var i = 0; i < timelines.Count; i++)
            {
                var timeline = timelines[i];
                var b = timeline.BoneIndex;
                var value = timeline.Evaluate(ClipTime);
                switch (timeline.Channel)
                {
                    case BoneChannel.Rotation:
                        rotations[b] += value;
                        break;
                    case BoneChannel.X:
                        positions[b].X += value;
                        break;
                    case BoneChannel.Y:
                        positions[b].Y += value;
                        break;
                    case BoneChannel.ScaleX:
                        scales[b].X *= value;
                        break;
                    case BoneChannel.ScaleY:
                        scales[b].Y *= value;
                        break;
                }
            }
        }

        var mix = MixDuration <= 0f ? 1f : Math.Clamp(mixElapsed / MixDuration, 0f, 1f);
        for (var i = 0; i < bones.Count; i++)
        {
            var pose = new BonePose(positions[i], rotations[i], scales[i]);
            local[i] = mix < 1f ? BonePose.Lerp(mixFrom[i], pose, mix) : pose;
            world[i] = bones[i].ParentIndex < 0 ? local[i] : local[i].Within(world[bones[i].ParentIndex]);
        }

        PlaceParts(clip);
    }

    private void PlaceParts(SkeletonClip? clip)
    {
        var parts = data!.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            sprites[i] = parts[i].Sprite;
        }

        if (clip is not null)
        {
            var attachments = clip.Attachments;
            for (var i = 0; i < attachments.Count; i++)
            {
                var key = attachments[i];
                if (key.Time > ClipTime)
                {
                    break;
                }

                sprites[clip.AttachmentPartIndices[i]] = key.Sprite;
            }
        }

        for (var i = 0; i < parts.Count && i < renderers.Length; i++)
        {
            var part = parts[i];
            var pose = new BonePose(part.Offset, part.Rotation, part.Scale).Within(world[part.BoneIndex]);
            var renderer = renderers[i];
            var transform = renderer.Transform;
            transform.LocalPosition = pose.Position;
            transform.LocalRotation = pose.Rotation;
            transform.LocalScale = pose.Scale;
            renderer.Sprite = sprites[i];
            renderer.Color = part.Color * Color;
            renderer.SortingOrder = SortingOrder;
        }
    }

    private void EnsureBuilt()
    {
        if (!built && data is not null)
        {
            Build();
        }
    }

    /// <summary>Makes (or, on a copy, finds again) the part objects and sizes the pose buffers.</summary>
    private void Build()
    {
        var rig = data!;
        built = true;
        var skin = Transform.Find(SkinName) ?? new SceneObject(SkinName, Transform).Transform;
        renderers = new SpriteRenderer[rig.Parts.Count];
        for (var i = 0; i < rig.Parts.Count; i++)
        {
            var part = rig.Parts[i];
            var obj = skin.Find(part.Name)?.SceneObject ?? new SceneObject(part.Name, skin);
            obj.Transform.SiblingIndex = i;
            renderers[i] = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
        }

        // Parts of a rig shown before stay behind as objects; they go when the rig changes.
        foreach (var child in skin.Children.ToArray())
        {
            if (rig.FindPart(child.SceneObject.Name) < 0)
            {
                SceneObject.Destroy(child.SceneObject);
            }
        }

        var count = rig.Bones.Count;
        positions = new Vector2[count];
        rotations = new float[count];
        scales = new Vector2[count];
        local = new BonePose[count];
        world = new BonePose[count];
        mixFrom = new BonePose[count];
        sprites = new Sprite?[rig.Parts.Count];
        Pose();
    }
}
