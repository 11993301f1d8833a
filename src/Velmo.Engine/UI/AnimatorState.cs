namespace Velmo.Engine.UI;

/// <summary>
/// A named animation of an animator: tracks of keyframes and events. Built in code:
/// <c>new AnimatorState("Show").Track("Badge", AnimatedProperty.Scale, (0f, 0f), (0.3f, 1.2f), (0.45f, 1f)).Event(0.45f, "Shown")</c>.
/// Its length is the last keyframe or event unless set.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTrack> tracks = new();
    private readonly List<AnimatorEvent> events = new();
    private float? length;

    public AnimatorState(string name, bool loop = false)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Loop = loop;
    }

    public string Name { get; }

    public int Hash { get; }

    public bool Loop { get; set; }

    public float Length
    {
        get
        {
            if (length is { } fixedLength)
            {
                return fixedLength;
            }

            var end = 0f;
            foreach (var track in tracks)
            {
                end = Math.Max(end, track.EndTime);
            }

            foreach (var e in events)
            {
                end = Math.Max(end, e.Time);
            }

            return end;
        }
        set => length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimatorTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimatorEvent> Events => events;

    public AnimatorState Track(string path, AnimatedProperty property, params (float Time, float Value)[] keyframes) =>
        Track(new AnimatorTrack(path, property, keyframes.Select(k => new AnimatorKeyframe(k.Time, k.Value))));

    public AnimatorState Track(string path, AnimatedProperty property, params AnimatorKeyframe[] keyframes) =>
        Track(new AnimatorTrack(path, property, keyframes));

    public AnimatorState Track(AnimatorTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public AnimatorState Event(float time, string name)
    {
        events.Add(new AnimatorEvent(time, name));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
