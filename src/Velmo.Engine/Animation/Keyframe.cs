using Velmo.Engine.Tweening;

namespace Velmo.Engine.Animation;

/// <summary>A value at a time (seconds into the clip); <see cref="Ease"/> shapes the way to the next keyframe.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);
