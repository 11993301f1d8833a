using Velmo.Engine.Tweening;

namespace Velmo.Engine.UI;

/// <summary>A value at a time (seconds into the state); <see cref="Ease"/> shapes the way to the next keyframe.</summary>
public readonly record struct AnimatorKeyframe(float Time, float Value, Ease Ease = Ease.Linear);
